namespace Quandle.Platform.Lua.Pb;

/// <summary>A message type: its fields (declared ones, then extensions), found by name or by number.</summary>
public sealed class PbMessageType : PbType
{
    private readonly List<PbField> _fields = new();
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly List<PbOneof> _oneofs = new();
    private PbField[]? _inNumberOrder;

    public override PbTypeKind Kind => IsMapEntry ? PbTypeKind.Map : PbTypeKind.Message;

    /// <summary>The synthetic entry message of a map field (key is field 1, value is field 2).</summary>
    public bool IsMapEntry { get; }

    /// <summary>Declared with proto3 syntax: decoded tables get zero values and empty lists in the automatic defaults mode.</summary>
    public bool IsProto3 { get; }

    internal PbMessageType(string fullName, bool isMapEntry, bool isProto3) : base(fullName)
    {
        IsMapEntry = isMapEntry;
        IsProto3 = isProto3;
    }

    /// <summary>Fields in declaration order, extensions last.</summary>
    public IReadOnlyList<PbField> Fields => _fields;

    /// <summary>Fields by ascending number: the order in which they are written.</summary>
    public ReadOnlySpan<PbField> FieldsInNumberOrder => _inNumberOrder ??= _fields.OrderBy(f => f.Number).ToArray();

    public IReadOnlyList<PbOneof> Oneofs => _oneofs;

    public PbField? FieldByNumber(int number) => _byNumber.GetValueOrDefault(number);

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public PbField? FieldByName(ReadOnlySpan<char> name) =>
        _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var field) ? field : null;

    public PbField? MapKey => IsMapEntry ? FieldByNumber(1) : null;
    public PbField? MapValue => IsMapEntry ? FieldByNumber(2) : null;

    internal void AddOneof(PbOneof oneof) => _oneofs.Add(oneof);

    /// <summary>Adds a field; false when its name or number is taken (the schema is then refused).</summary>
    internal bool TryAddField(PbField field)
    {
        if (_byName.ContainsKey(field.Name.Text) || _byNumber.ContainsKey(field.Number)) return false;
        _fields.Add(field);
        _byName.Add(field.Name.Text, field);
        _byNumber.Add(field.Number, field);
        _inNumberOrder = null;
        return true;
    }

    /// <summary>Takes an extension field away again (its defining schema was replaced or cleared).</summary>
    internal void RemoveField(PbField field)
    {
        if (!_fields.Remove(field)) return;
        _byName.Remove(field.Name.Text);
        _byNumber.Remove(field.Number);
        _inNumberOrder = null;
    }
}
