namespace Quandle.Platform.Lua.Pb;

/// <summary>A schema, encoding or decoding failure, with a message that names the type and field concerned.</summary>
public sealed class PbException : Exception
{
    public PbException(string message) : base(message) { }
    public PbException(string message, Exception inner) : base(message, inner) { }
}
