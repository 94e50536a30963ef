namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// A oneof group of a message. Synthetic oneofs (the ones that carry a proto3 "optional" field) are kept so that
/// their field has presence, but scripts never see their name.
/// </summary>
public sealed class PbOneof
{
    public PbName Name { get; }
    public int Index { get; }
    public bool IsSynthetic { get; }

    private readonly List<PbField> _members = new();

    /// <summary>The fields of the group, in declaration order.</summary>
    public IReadOnlyList<PbField> Members => _members;

    internal void AddMember(PbField field) => _members.Add(field);

    internal PbOneof(string name, int index, bool isSynthetic)
    {
        Name = new PbName(name);
        Index = index;
        IsSynthetic = isSynthetic;
    }
}
