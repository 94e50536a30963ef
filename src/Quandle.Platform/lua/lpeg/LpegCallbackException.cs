namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// A Lua function called by a capture failed. Its error value is kept in the registry so the library can raise
/// that very value (a string with its position, or a table) once the engine's frames have unwound.
/// </summary>
internal sealed class LpegCallbackException : Exception
{
    public LpegCallbackException(int reference, string message) : base(message)
    {
        Reference = reference;
    }

    /// <summary>Registry reference of the error value; released when it is raised.</summary>
    public int Reference { get; }
}
