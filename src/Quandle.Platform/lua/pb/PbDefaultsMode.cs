namespace Quandle.Platform.Lua.Pb;

/// <summary>How decoded tables get values for fields the data does not carry.</summary>
public enum PbDefaultsMode
{
    /// <summary>Proto3 messages get zero values and empty lists; proto2 messages get nothing.</summary>
    Auto,
    /// <summary>Every singular scalar outside a oneof gets its default, and lists are empty tables.</summary>
    Use,
    /// <summary>Decoded tables get the type's defaults table as their metatable, so absent fields read as defaults.</summary>
    Metatable,
    /// <summary>Only what the data carries.</summary>
    None,
}
