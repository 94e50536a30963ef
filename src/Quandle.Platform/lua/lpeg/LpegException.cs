namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// A pattern that cannot be built or a match that cannot complete. The message is the library's own text;
/// when <see cref="ArgumentIndex"/> is set, the fault lies in that argument of the called function and
/// the binding reports it as a bad argument.
/// </summary>
public sealed class LpegException : Exception
{
    public LpegException(string message, int argumentIndex = 0) : base(message)
    {
        ArgumentIndex = argumentIndex;
    }

    /// <summary>1-based index of the offending argument, or 0 when the error is not about one argument.</summary>
    public int ArgumentIndex { get; }
}
