using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quandle.Platform.Lua.Bit;

/// <summary>
/// The <c>bit</c> module with Lua BitOp semantics: arguments are normalised to 32-bit signed integers (floats by
/// rounding to nearest, ties to even, then taken modulo 2^32, as BitOp's double trick does), results are 32-bit
/// signed integers, shift counts use their low five bits.
/// </summary>
public static unsafe class LuaBitLibrary
{
    public const string ModuleName = "bit";

    public static void Open(LuaState lua)
    {
        LuaLibrary.NewLibrary(lua,
        [
            new("tobit", &ToBit), new("tohex", &ToHex), new("bnot", &BNot), new("band", &BAnd), new("bor", &BOr),
            new("bxor", &BXor), new("lshift", &LShift), new("rshift", &RShift), new("arshift", &ARShift),
            new("rol", &Rol), new("ror", &Ror), new("bswap", &BSwap),
        ]);
    }

    /// <summary>The 32-bit value BitOp gives a number.</summary>
    public static int Normalize(double d)
    {
        // Adding 2^52 + 2^51 moves the integer part into the low mantissa bits, rounding to nearest even.
        double shifted = d + 6755399441055744.0;
        return (int)(uint)(BitConverter.DoubleToInt64Bits(shifted) & 0xFFFFFFFF);
    }

    private static int Arg(LuaState lua, int index)
    {
        if (lua.IsInteger(index)) return (int)lua.ToInteger(index);
        return Normalize(LuaArgs.CheckNumber(lua, index));
    }

    private static int Push(LuaState lua, int value)
    {
        lua.PushInteger(value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToBit(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, Arg(lua, 1)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BNot(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, ~Arg(lua, 1)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BAnd(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int r = Arg(lua, 1);
            for (int i = 2, n = lua.Top; i <= n; i++) r &= Arg(lua, i);
            return Push(lua, r);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BOr(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int r = Arg(lua, 1);
            for (int i = 2, n = lua.Top; i <= n; i++) r |= Arg(lua, i);
            return Push(lua, r);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BXor(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            int r = Arg(lua, 1);
            for (int i = 2, n = lua.Top; i <= n; i++) r ^= Arg(lua, i);
            return Push(lua, r);
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LShift(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, Arg(lua, 1) << (Arg(lua, 2) & 31)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RShift(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, (int)((uint)Arg(lua, 1) >> (Arg(lua, 2) & 31))); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ARShift(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, Arg(lua, 1) >> (Arg(lua, 2) & 31)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Rol(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, (int)uint.RotateLeft((uint)Arg(lua, 1), Arg(lua, 2) & 31)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Ror(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, (int)uint.RotateRight((uint)Arg(lua, 1), Arg(lua, 2) & 31)); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BSwap(nint L)
    {
        try { var lua = new LuaState(L); return Push(lua, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Arg(lua, 1))); }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>tohex(x [, n]): n hex digits (default 8, at most 8), upper case when n is negative.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            uint x = (uint)Arg(lua, 1);
            int n = lua.TypeOf(2) == LuaType.None ? 8 : Arg(lua, 2);
            bool upper = false;
            if (n < 0) { n = -n; upper = true; }
            if (n > 8) n = 8;
            Span<byte> buf = stackalloc byte[8];
            ReadOnlySpan<byte> digits = upper ? "0123456789ABCDEF"u8 : "0123456789abcdef"u8;
            for (int i = n - 1; i >= 0; i--)
            {
                buf[i] = digits[(int)(x & 15)];
                x >>= 4;
            }
            lua.PushBytes(buf[..n]);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
