namespace Quandle.Platform.Lua.Pb;

/// <summary>The types and extensions read from one descriptor set, ready to be registered together.</summary>
internal sealed class PbSchema
{
    public List<PbType> Types { get; } = new();

    /// <summary>Extension fields with the type name of the message they extend.</summary>
    public List<(string Extendee, PbField Field)> Extensions { get; } = new();
}
