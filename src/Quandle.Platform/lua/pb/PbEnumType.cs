namespace Quandle.Platform.Lua.Pb;

/// <summary>An enum type: its values by name and by number. With aliases, the first name declared for a number wins.</summary>
public sealed class PbEnumType : PbType
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbName> _byNumber = new();
    private readonly List<(PbName Name, int Number)> _values = new();

    public override PbTypeKind Kind => PbTypeKind.Enum;

    /// <summary>The first declared value, which is the default of a field of this type.</summary>
    public int DefaultNumber => _values.Count > 0 ? _values[0].Number : 0;

    public IReadOnlyList<(PbName Name, int Number)> Values => _values;

    internal PbEnumType(string fullName) : base(fullName) { }

    internal void AddValue(string name, int number)
    {
        var pbName = new PbName(name);
        _values.Add((pbName, number));
        _byName.TryAdd(name, number);
        _byNumber.TryAdd(number, pbName);
    }

    public bool TryGetNumber(string name, out int number) => _byName.TryGetValue(name, out number);

    public bool TryGetNumber(ReadOnlySpan<char> name, out int number) =>
        _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out number);

    public PbName? NameOf(int number) => _byNumber.GetValueOrDefault(number);
}
