namespace Quandle.Platform.Lua.Pb;

/// <summary>A registered message or enum type, known by its fully qualified name with a leading dot.</summary>
public abstract class PbType
{
    /// <summary>The fully qualified name, for example ".game.Player".</summary>
    public PbName FullName { get; }

    /// <summary>The last part of the name, for example "Player".</summary>
    public string BaseName { get; }

    public abstract PbTypeKind Kind { get; }

    protected PbType(string fullName)
    {
        FullName = new PbName(fullName);
        int dot = fullName.LastIndexOf('.');
        BaseName = dot >= 0 ? fullName[(dot + 1)..] : fullName;
    }

    /// <summary>The kind as scripts see it: "message", "enum" or "map".</summary>
    public string KindName => Kind switch
    {
        PbTypeKind.Enum => "enum",
        PbTypeKind.Map => "map",
        _ => "message",
    };

    public override string ToString() => FullName.Text;
}
