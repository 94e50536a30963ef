using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quandle.Platform.Lua.Cjson;

/// <summary>
/// The <c>cjson</c> and <c>cjson.safe</c> modules with the lua-cjson 2.1 API. Every module table has its own
/// settings (an upvalue of its functions); <c>new()</c> makes another independent instance of the same kind.
/// The safe kind returns nil and the message where the plain kind raises an encode or decode error.
/// </summary>
public static unsafe class LuaCjsonLibrary
{
    public const string ModuleName = "cjson";
    public const string SafeModuleName = "cjson.safe";
    private const string ConfigMetatable = "cjson.config";

    public static void Open(LuaState lua) => NewInstance(lua, safe: false);

    public static void OpenSafe(LuaState lua) => NewInstance(lua, safe: true);

    private static void NewInstance(LuaState lua, bool safe)
    {
        LuaUserdata.NewMetatable(lua, ConfigMetatable);
        lua.Pop(1);
        LuaUserdata.Push(lua, new CjsonConfig(), ConfigMetatable);
        lua.PushBoolean(safe);
        LuaLibrary.NewLibrary(lua,
        [
            new("encode", &Encode), new("decode", &Decode), new("encode_sparse_array", &EncodeSparseArray),
            new("encode_max_depth", &EncodeMaxDepth), new("decode_max_depth", &DecodeMaxDepth),
            new("encode_number_precision", &EncodeNumberPrecision), new("encode_keep_buffer", &EncodeKeepBuffer),
            new("encode_invalid_numbers", &EncodeInvalidNumbers), new("decode_invalid_numbers", &DecodeInvalidNumbers),
            new("new", &New),
        ], sharedUpvalues: 2);
        lua.PushLightUserdata(0);
        lua.RawSetField(-2, "null");
        lua.PushString("cjson");
        lua.RawSetField(-2, "_NAME");
        lua.PushString("2.1.0");
        lua.RawSetField(-2, "_VERSION");
    }

    private static CjsonConfig Config(LuaState lua)
        => (CjsonConfig)LuaUserdata.Target(lua.ToUserdata(LuaNative.UpvalueIndex(1)))!;

    private static bool IsSafe(LuaState lua) => lua.ToBoolean(LuaNative.UpvalueIndex(2));

    private static void CheckOneArgument(LuaState lua)
    {
        if (lua.Top != 1) throw LuaArgs.Error(lua, 1, "expected 1 argument");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            CheckOneArgument(lua);
            var config = Config(lua);
            var buffer = config.EncodeKeepBuffer ? config.Buffer ??= new CjsonBuffer() : new CjsonBuffer();
            buffer.Clear();
            try
            {
                new CjsonEncoder(config, buffer).Encode(lua, 1);
            }
            catch (Exception e) when (IsSafe(lua) && e is LuaException or InsufficientExecutionStackException)
            {
                return SafeFailure(lua, e);
            }
            lua.SetTop(1);
            lua.PushBytes(buffer.Span);
            if (!config.EncodeKeepBuffer) config.Buffer = null;
            return 1;
        }
        catch (InsufficientExecutionStackException) { return LuaError.Raise(L, "Cannot serialise, excessive nesting"); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            CheckOneArgument(lua);
            var text = LuaArgs.CheckBytes(lua, 1);
            var config = Config(lua);
            try
            {
                new CjsonDecoder(config, lua, text).Decode();
            }
            catch (Exception e) when (IsSafe(lua) && e is LuaException or InsufficientExecutionStackException)
            {
                return SafeFailure(lua, e);
            }
            lua.Replace(1);
            lua.SetTop(1);
            return 1;
        }
        catch (InsufficientExecutionStackException) { return LuaError.Raise(L, "Found too many nested data structures"); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    private static int SafeFailure(LuaState lua, Exception e)
    {
        lua.SetTop(0);
        lua.PushNil();
        lua.PushString(e is LuaException ? e.Message : "Found too many nested data structures");
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            bool safe = IsSafe(lua);
            lua.SetTop(0);
            NewInstance(lua, safe);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>encode_sparse_array([convert[, ratio[, safe]]]) -> convert, ratio, safe</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeSparseArray(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1)) c.EncodeSparseConvert = OnOff(lua, 1);
            if (!lua.IsNoneOrNil(2)) c.EncodeSparseRatio = IntegerIn(lua, 2, 0);
            if (!lua.IsNoneOrNil(3)) c.EncodeSparseSafe = IntegerIn(lua, 3, 0);
            lua.SetTop(0);
            lua.PushBoolean(c.EncodeSparseConvert);
            lua.PushInteger(c.EncodeSparseRatio);
            lua.PushInteger(c.EncodeSparseSafe);
            return 3;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeMaxDepth(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1)) c.EncodeMaxDepth = IntegerIn(lua, 1, 1);
            return PushInteger(lua, c.EncodeMaxDepth);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeMaxDepth(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1)) c.DecodeMaxDepth = IntegerIn(lua, 1, 1);
            return PushInteger(lua, c.DecodeMaxDepth);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeNumberPrecision(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1)) c.EncodeNumberPrecision = IntegerIn(lua, 1, 1, CjsonConfig.MaxPrecision);
            return PushInteger(lua, c.EncodeNumberPrecision);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeKeepBuffer(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1))
            {
                c.EncodeKeepBuffer = OnOff(lua, 1);
                if (!c.EncodeKeepBuffer) c.Buffer = null;
            }
            lua.SetTop(0);
            lua.PushBoolean(c.EncodeKeepBuffer);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>encode_invalid_numbers([true | false | "on" | "off" | "null"]) -> true, false or "null"</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EncodeInvalidNumbers(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1))
            {
                if (lua.TypeOf(1) == LuaType.String && lua.ToStringUtf8(1) == "null") c.EncodeInvalidNumbers = CjsonInvalidNumbers.Null;
                else c.EncodeInvalidNumbers = OnOff(lua, 1) ? CjsonInvalidNumbers.On : CjsonInvalidNumbers.Off;
            }
            lua.SetTop(0);
            if (c.EncodeInvalidNumbers == CjsonInvalidNumbers.Null) lua.PushString("null");
            else lua.PushBoolean(c.EncodeInvalidNumbers == CjsonInvalidNumbers.On);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DecodeInvalidNumbers(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var c = Config(lua);
            if (!lua.IsNoneOrNil(1)) c.DecodeInvalidNumbers = OnOff(lua, 1);
            lua.SetTop(0);
            lua.PushBoolean(c.DecodeInvalidNumbers);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    private static int PushInteger(LuaState lua, long v)
    {
        lua.SetTop(0);
        lua.PushInteger(v);
        return 1;
    }

    /// <summary>A boolean, or the words "on" / "off".</summary>
    private static bool OnOff(LuaState lua, int arg)
    {
        if (lua.TypeOf(arg) == LuaType.Boolean) return lua.ToBoolean(arg);
        string? word = lua.TypeOf(arg) == LuaType.String ? lua.ToStringUtf8(arg) : null;
        if (word == "on") return true;
        if (word == "off") return false;
        throw LuaArgs.Error(lua, arg, $"invalid option '{DisplayOf(lua, arg)}'");
    }

    private static string DisplayOf(LuaState lua, int arg) => lua.TypeOf(arg) switch
    {
        LuaType.String or LuaType.Number => lua.ToStringUtf8(arg) ?? "?",
        LuaType.Boolean => lua.ToBoolean(arg) ? "true" : "false",
        var t => LuaTypeNames.Of(t),
    };

    /// <summary>An integer in min..max (numbers truncate, numeric strings count), as the C library's option checks.</summary>
    private static int IntegerIn(LuaState lua, int arg, int min, int max = int.MaxValue)
    {
        double d = LuaArgs.CheckNumber(lua, arg);
        double t = Math.Truncate(d);
        if (double.IsNaN(d) || t < min || t > max) throw LuaArgs.Error(lua, arg, $"expected integer between {min} and {max}");
        return (int)t;
    }
}
