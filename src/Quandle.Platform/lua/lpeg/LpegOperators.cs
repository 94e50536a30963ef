using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.Lpeg.LuaPatternValues;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>The pattern metamethods: + (choice), - (difference), * (sequence), / (captures), ^ (repetition), unary - and #.</summary>
internal static unsafe class LpegOperators
{
    private static int Binary(nint L, Func<PatternNode, PatternNode, PatternNode> op)
    {
        var lua = new LuaState(L);
        var a = ToOperand(lua, 1);
        var b = ToOperand(lua, 2);
        Push(lua, op(a.Node, b.Node), [a.Constants, b.Constants]);
        return 1;
    }

    private static int Unary(nint L, Func<PatternNode, PatternNode> op)
    {
        var lua = new LuaState(L);
        var a = ToOperand(lua, 1);
        Push(lua, op(a.Node), [a.Constants]);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Add(nint L)
    {
        try { return Binary(L, Patterns.Choice); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Subtract(nint L)
    {
        try { return Binary(L, Patterns.Difference); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Multiply(nint L)
    {
        try { return Binary(L, Patterns.Sequence); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Negate(nint L)
    {
        try { return Unary(L, Patterns.Not); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Length(nint L)
    {
        try { return Unary(L, Patterns.And); }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Power(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var a = ToOperand(lua, 1);
            long n = CheckIntegral(lua, 2);
            Push(lua, Patterns.Repeat(a.Node, n), [a.Constants]);
            return 1;
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }

    /// <summary>p / string, p / number, p / table, p / function.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Divide(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var a = ToOperand(lua, 1);
            switch (lua.TypeOf(2))
            {
                case LuaType.String:
                    Push(lua, Patterns.StringFormat(a.Node, lua.ToBytes(2)), [a.Constants]);
                    return 1;
                case LuaType.Number:
                    Push(lua, Patterns.NumberedValue(a.Node, Truncate(lua.ToNumber(2))), [a.Constants]);
                    return 1;
                case LuaType.Table:
                {
                    long key = LpegKeys.Next();
                    Push(lua, Patterns.Query(a.Node, key), [a.Constants], [(key, 2)]);
                    return 1;
                }
                case LuaType.Function:
                {
                    long key = LpegKeys.Next();
                    Push(lua, Patterns.Function(a.Node, key), [a.Constants], [(key, 2)]);
                    return 1;
                }
                default:
                    throw LuaArgs.Error(lua, 2, "invalid replacement value");
            }
        }
        catch (Exception e) { return LpegErrors.Raise(L, e); }
    }
}
