using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.Lpeg.LuaPatternValues;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// The <c>lpeg</c> module: the LPeg 1.0 API over our own matching engine. Open it with
/// <c>vm.OpenLibrary(LpegLibrary.ModuleName, LpegLibrary.Open, global: true)</c>.
/// </summary>
public static unsafe class LpegLibrary
{
    public const string ModuleName = "lpeg";

    /// <summary>The version scripts see: the LPeg release whose behaviour this library follows.</summary>
    public const string Version = "1.0.2";

    // Registry keys (addresses nothing else uses).
    private static readonly nint s_maxStackKey = (nint)NativeMemory.Alloc(1);
    private static readonly nint s_indexHelperKey = (nint)NativeMemory.Alloc(1);

    private static readonly byte[] s_indexHelper = "return function(t, k) return t[k] end"u8.ToArray();

    public static void Open(LuaState lua)
    {
        LuaUserdata.NewMetatable(lua, Metatable);
        int mt = lua.Top;
        lua.PushValue(mt);
        LuaLibrary.NewLibrary(lua,
        [
            new("P", &PatternOf), new("S", &SetOf), new("R", &RangeOf), new("V", &RuleRef), new("B", &Behind),
            new("locale", &Locale), new("match", &Match), new("type", &TypeOf), new("version", &VersionOf),
            new("setmaxstack", &SetMaxStack), new("ptree", &DebugOnly), new("pcode", &DebugOnly),
            new("C", &LpegCaptures.Simple), new("Carg", &LpegCaptures.Argument), new("Cb", &LpegCaptures.Backref),
            new("Cc", &LpegCaptures.Constants), new("Cf", &LpegCaptures.Fold), new("Cg", &LpegCaptures.Group),
            new("Cmt", &LpegCaptures.MatchTime), new("Cp", &LpegCaptures.Position), new("Cs", &LpegCaptures.Substitution),
            new("Ct", &LpegCaptures.Table),
        ], sharedUpvalues: 1);
        int module = lua.Top;
        lua.PushValue(mt);
        lua.PushValue(mt);
        LuaLibrary.SetFunctions(lua,
        [
            new("__add", &LpegOperators.Add), new("__sub", &LpegOperators.Subtract), new("__mul", &LpegOperators.Multiply),
            new("__div", &LpegOperators.Divide), new("__pow", &LpegOperators.Power), new("__unm", &LpegOperators.Negate),
            new("__len", &LpegOperators.Length),
        ], sharedUpvalues: 1);
        lua.Pop(1);
        lua.PushValue(module);
        lua.RawSetField(mt, "__index");

        lua.PushInteger(PatternMatcher.DefaultMaxBacktrack);
        lua_rawsetp(lua, LUA_REGISTRYINDEX, s_maxStackKey);
        fixed (byte* code = s_indexHelper)
        fixed (byte* name = "=lpeg\0"u8)
        {
            if (luaL_loadbufferx(lua, code, (nuint)s_indexHelper.Length, name, null) != LUA_OK
                || lua_pcallk(lua, 0, 1, 0, 0, 0) != LUA_OK)
                throw new InvalidOperationException("lpeg could not be opened: " + lua.ToStringUtf8(-1));
        }
        lua_rawsetp(lua, LUA_REGISTRYINDEX, s_indexHelperKey);
        lua.Remove(mt);
    }

    /// <summary>Pushes the Lua function that indexes a table with its metamethods.</summary>
    internal static void PushIndexHelper(LuaState lua) => lua_rawgetp(lua, LUA_REGISTRYINDEX, s_indexHelperKey);

    private static int MaxBacktrack(LuaState lua)
    {
        lua_rawgetp(lua, LUA_REGISTRYINDEX, s_maxStackKey);
        long n = lua.ToInteger(-1);
        lua.Pop(1);
        return n <= 0 ? PatternMatcher.DefaultMaxBacktrack : (int)Math.Min(n, int.MaxValue);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PatternOf(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            LuaArgs.CheckAny(lua, 1);
            if (TryGetPattern(lua, 1) is not null)
            {
                lua.SetTop(1);
                return 1;
            }
            var p = ToOperand(lua, 1);
            Push(lua, p.Node, [p.Constants]);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetOf(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            Push(lua, Patterns.Set(LuaArgs.CheckBytes(lua, 1)), []);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RangeOf(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int n = lua.Top;
            var set = CharSet.Empty;
            for (int i = 1; i <= n; i++)
            {
                var range = LuaArgs.CheckBytes(lua, i);
                if (range.Length != 2) throw LuaArgs.Error(lua, i, "range must have two characters");
                if (range[0] <= range[1]) set = set.Union(CharSet.Range(range[0], range[1]));
            }
            Push(lua, Patterns.OfSet(set), []);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RuleRef(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            long key = LpegKeys.Next();
            if (lua.TypeOf(1) == LuaType.None)
            {
                // LPeg accepts V() and names the rule by a value no grammar can hold, so it is never defined.
                Push(lua, Patterns.Ref(key, "(a userdata)"), []);
                return 1;
            }
            if (lua.IsNoneOrNil(1)) throw LuaArgs.Error(lua, 1, "non-nil value expected");
            Push(lua, Patterns.Ref(key, DescribeName(lua, 1)), [], [(key, 1)]);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Behind(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var p = ToOperand(lua, 1);
            Push(lua, Patterns.Behind(p.Node), [p.Constants]);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    private static readonly (string Name, Func<int, bool> Test)[] s_classes =
    [
        ("alnum", c => char.IsAsciiLetterOrDigit((char)c)),
        ("alpha", c => char.IsAsciiLetter((char)c)),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", c => char.IsAsciiDigit((char)c)),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => char.IsAsciiLetterLower((char)c)),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)),
        ("space", c => c == ' ' || (c >= 9 && c <= 13)),
        ("upper", c => char.IsAsciiLetterUpper((char)c)),
        ("xdigit", c => char.IsAsciiHexDigit((char)c)),
    ];

    /// <summary>locale([t]): the character classes of the C locale, as set patterns, in t or a new table.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Locale(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (lua.IsNoneOrNil(1))
            {
                lua.SetTop(0);
                lua.NewTable(0, s_classes.Length);
            }
            else
            {
                LuaArgs.CheckType(lua, 1, LuaType.Table);
                lua.SetTop(1);
            }
            foreach (var (name, test) in s_classes)
            {
                var set = CharSet.Empty;
                for (int c = 0; c < 256; c++) if (test(c)) set = set.With((byte)c);
                Push(lua, Patterns.OfSet(set), []);
                lua.RawSetField(1, name);
            }
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    /// <summary>match(p, subject [, init, ...]): the captures, the position after the match, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Match(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int top = lua.Top;
            PatternNode? node = TryGetPattern(lua, 1);
            if (node is null)
            {
                // Checked first so a bad pattern is reported before a bad subject; converted below.
                if (lua.TypeOf(1) is not (LuaType.String or LuaType.Number or LuaType.Boolean or LuaType.Table or LuaType.Function))
                    throw LuaArgs.TypeError(lua, 1, Metatable);
            }
            var subject = LuaArgs.CheckBytes(lua, 2);
            long init = top < 3 || lua.IsNoneOrNil(3) ? 1 : CheckIntegral(lua, 3);
            int constants;
            if (node is null)
            {
                var p = ToOperand(lua, 1);
                node = p.Node;
                constants = p.Constants;
            }
            else
            {
                constants = lua_getiuservalue(lua, 1, 1) == (int)LuaType.Table ? lua.Top : 0;
                if (constants == 0) lua.Pop(1);
            }
            int start = PatternMatcher.StartOf(init, subject.Length);
            var host = LuaCaptureHost.Rent(lua, constants, (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(subject)),
                2, 4, Math.Max(0, top - 3));
            try
            {
                int n = PatternMatcher.Match(node, subject, start, host, MaxBacktrack(lua));
                if (n > 0) return n;
                lua.PushNil();
                return 1;
            }
            finally
            {
                LuaCaptureHost.Return(host);
            }
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (TryGetPattern(lua, 1) is not null) lua.PushString("pattern");
            else lua.PushNil();
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int VersionOf(nint L)
    {
        try
        {
            new LuaState(L).PushString(Version);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    /// <summary>setmaxstack(n): how many backtrack entries a match may use (never fewer than 400).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMaxStack(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            long n = CheckIntegral(lua, 1);
            if (n <= 0) throw LuaArgs.Error(lua, 1, "out of range");
            lua.PushInteger(Math.Min(n, int.MaxValue));
            lua_rawsetp(lua, LUA_REGISTRYINDEX, s_maxStackKey);
            return 0;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DebugOnly(nint L)
    {
        try { throw new LuaException("function only implemented in debug mode"); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }
}
