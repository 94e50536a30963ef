namespace Quandle.Platform.Lua.Pb;

/// <summary>How many values a field carries.</summary>
public enum PbLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}
