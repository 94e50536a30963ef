namespace Quandle.Platform.Lua;

/// <summary>
/// Argument checks for bound functions, with the C library's messages ("bad argument #1 to 'f' (number expected,
/// got nil)"). They throw <see cref="LuaException"/>, which the function's catch turns into the Lua error.
/// </summary>
public static class LuaArgs
{
    public static LuaException Error(LuaState lua, int arg, string detail)
    {
        string name = LuaError.CurrentFunctionName(lua, out bool isMethod);
        if (isMethod)
        {
            arg--;
            if (arg == 0) return new LuaException($"calling '{name}' on bad self ({detail})");
        }
        return new LuaException($"bad argument #{arg} to '{name}' ({detail})");
    }

    public static LuaException TypeError(LuaState lua, int arg, string expected)
    {
        string got = lua.TypeOf(arg) == LuaType.None ? "no value" : NameOfValueType(lua, arg);
        return Error(lua, arg, $"{expected} expected, got {got}");
    }

    private static string NameOfValueType(LuaState lua, int arg)
    {
        if (lua.GetMetatable(arg))
        {
            var t = lua.RawGetField(-1, "__name");
            string? n = t == LuaType.String ? lua.ToStringUtf8(-1) : null;
            lua.Pop(2);
            if (n is not null) return n;
        }
        return lua.TypeName(arg);
    }

    public static double CheckNumber(LuaState lua, int arg)
    {
        if (lua.TryGetNumber(arg, out double v)) return v;
        throw TypeError(lua, arg, "number");
    }

    public static long CheckInteger(LuaState lua, int arg)
    {
        if (lua.TryGetInteger(arg, out long v)) return v;
        if (lua.IsNumber(arg)) throw Error(lua, arg, "number has no integer representation");
        throw TypeError(lua, arg, "number");
    }

    public static double OptNumber(LuaState lua, int arg, double fallback) => lua.IsNoneOrNil(arg) ? fallback : CheckNumber(lua, arg);

    public static long OptInteger(LuaState lua, int arg, long fallback) => lua.IsNoneOrNil(arg) ? fallback : CheckInteger(lua, arg);

    /// <summary>A string argument as raw bytes (numbers are accepted, as the C library does).</summary>
    public static ReadOnlySpan<byte> CheckBytes(LuaState lua, int arg)
    {
        if (lua.TryGetBytes(arg, out var b)) return b;
        throw TypeError(lua, arg, "string");
    }

    public static string CheckString(LuaState lua, int arg)
    {
        if (lua.TypeOf(arg) is LuaType.String or LuaType.Number) return lua.ToStringUtf8(arg)!;
        throw TypeError(lua, arg, "string");
    }

    public static void CheckType(LuaState lua, int arg, LuaType type)
    {
        if (lua.TypeOf(arg) != type) throw TypeError(lua, arg, LuaTypeNames.Of(type));
    }

    public static void CheckAny(LuaState lua, int arg)
    {
        if (lua.TypeOf(arg) == LuaType.None) throw Error(lua, arg, "value expected");
    }
}
