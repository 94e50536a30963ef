namespace Quandle.Platform.Lua.Pb;

/// <summary>The kind of a script value as the encoder needs to tell them apart.</summary>
public enum PbValueKind
{
    Nil,
    Boolean,
    Integer,
    Float,
    String,
    Table,
    Other,
}
