using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.Lpeg.LuaPatternValues;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>The capture constructors of the <c>lpeg</c> module (C, Carg, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct).</summary>
internal static unsafe class LpegCaptures
{
    private static int Wrap(nint L, Func<PatternNode, PatternNode> capture)
    {
        var lua = new LuaState(L);
        var p = ToOperand(lua, 1);
        Push(lua, capture(p.Node), [p.Constants]);
        return 1;
    }

    /// <summary>A capture of the pattern at 1 with the Lua value at <paramref name="slot"/> as its constant.</summary>
    private static int WithConstant(nint L, int slot, Func<PatternNode, long, PatternNode> capture)
    {
        var lua = new LuaState(L);
        var p = ToOperand(lua, 1);
        long key = LpegKeys.Next();
        Push(lua, capture(p.Node, key), [p.Constants], [(key, slot)]);
        return 1;
    }

    private static void CheckFunction(LuaState lua, int arg) => LuaArgs.CheckType(lua, arg, LuaType.Function);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Simple(nint L)
    {
        try { return Wrap(L, Patterns.Simple); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Substitution(nint L)
    {
        try { return Wrap(L, Patterns.Substitution); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Table(nint L)
    {
        try { return Wrap(L, Patterns.Table); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Position(nint L)
    {
        try
        {
            Push(new LuaState(L), Patterns.Position(), []);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Argument(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            Push(lua, Patterns.Argument(CheckIntegral(lua, 1)), []);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Backref(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            LuaArgs.CheckAny(lua, 1);
            long key = LpegKeys.Next();
            Push(lua, Patterns.Backref(key), [], [(key, 1)]);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    /// <summary>Cc(...): one constant capture per value, grouped; no values at all make no capture.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Constants(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int n = lua.Top;
            var keys = new long[n];
            var values = new (long, int)[n];
            for (int i = 0; i < n; i++)
            {
                keys[i] = LpegKeys.Next();
                values[i] = (keys[i], i + 1);
            }
            Push(lua, Patterns.Constants(keys), [], values);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Fold(nint L)
    {
        try
        {
            CheckFunction(new LuaState(L), 2);
            return WithConstant(L, 2, Patterns.Fold);
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int MatchTime(nint L)
    {
        try
        {
            CheckFunction(new LuaState(L), 2);
            return WithConstant(L, 2, Patterns.MatchTime);
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    /// <summary>Cg(p [, name]): an anonymous group, or one named by any non-nil value.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Group(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (lua.IsNoneOrNil(2)) return Wrap(L, p => Patterns.Group(p, 0));
            return WithConstant(L, 2, Patterns.Group);
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }
}
