namespace Quandle.Platform.Lua;

/// <summary>
/// A script error. Thrown to .NET callers when Lua code fails (the message is Lua's, with its position), and
/// thrown by bound functions to raise a Lua error at the script's call site with exactly this message.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    public LuaException(string message, string? luaTraceback) : base(message) => LuaTraceback = luaTraceback;

    /// <summary>The Lua stack at the failure, when the caller asked for one.</summary>
    public string? LuaTraceback { get; }
}
