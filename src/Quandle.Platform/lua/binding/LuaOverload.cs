using System.Reflection;

namespace Quandle.Platform.Lua.Binding;

/// <summary>Runs a bound member on the arguments at the stack's bottom; returns its result count, or -1 when an argument does not convert.</summary>
public delegate int LuaInvoker(LuaState lua);

/// <summary>
/// One signature of a bound method: the parameters' strict type tests and the call. The bound delegate's method
/// (its parameter names and types) and the description are kept for the API reference only; calls never read them.
/// </summary>
public sealed partial class LuaOverload
{
    public LuaOverload(LuaChecker[] parameters, LuaInvoker invoke)
    {
        Parameters = parameters;
        Invoke = invoke;
    }

    public LuaOverload(MethodInfo target, LuaChecker[] parameters, LuaInvoker invoke) : this(parameters, invoke) => Target = target;

    /// <summary>An overload taking any arguments, which checks them itself (for variadic members).</summary>
    public static LuaOverload Variadic(LuaInvoker invoke) => new(null!, invoke) { IsVariadic = true };

    public LuaChecker[] Parameters { get; }

    public LuaInvoker Invoke { get; }

    public bool IsVariadic { get; private init; }

    public int Count => IsVariadic ? -1 : Parameters.Length;

    /// <summary>The bound delegate's method: its parameters are the Lua arguments, its return type the result.</summary>
    public MethodInfo? Target { get; }

    /// <summary>The argument lists a variadic overload takes, as written for the reference ("url: string, func: function").</summary>
    public IReadOnlyList<string> Forms { get; internal set; } = [];

    /// <summary>What this overload does, in one line; null when not described.</summary>
    public string? Doc { get; internal set; }

    internal bool Fits(LuaState lua, int argc)
    {
        if (IsVariadic) return true;
        if (Parameters.Length != argc) return false;
        for (int i = 0; i < argc; i++)
            if (!Parameters[i](lua, i + 1)) return false;
        return true;
    }
}
