using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Lua.Binding;

public delegate bool LuaReader<T>(LuaState lua, int index, out T value);
public delegate void LuaPusher<T>(LuaState lua, T value);
public delegate bool LuaChecker(LuaState lua, int index);

/// <summary>
/// Conversion of one .NET type between Lua and bound calls, chosen once per type: numbers (integers truncate as a C
/// cast does), booleans, strings (UTF-8), byte arrays (raw Lua strings), value types (Lua tables), Lua functions
/// (handles), arrays of vectors, of strings and of nodes (Lua sequences), delegates (through the callback factory), enums
/// (integers) and bound objects (userdata).
/// <see cref="Accepts"/> is the strict test overload resolution uses; <see cref="TryRead"/> is the conversion.
/// </summary>
public static class LuaConvert<T>
{
    public static readonly LuaReader<T> TryRead;
    public static readonly LuaPusher<T> Push;
    public static readonly LuaChecker Accepts;

    static LuaConvert()
    {
        var (read, push, accepts) = LuaConverters.For(typeof(T));
        TryRead = (LuaReader<T>)read;
        Push = (LuaPusher<T>)push;
        Accepts = accepts;
    }
}

/// <summary>The converter implementations behind <see cref="LuaConvert{T}"/>.</summary>
public static unsafe class LuaConverters
{
    internal static (Delegate, Delegate, LuaChecker) For(Type t)
    {
        if (t == typeof(double)) return (new LuaReader<double>(ReadDouble), new LuaPusher<double>((l, v) => l.PushNumber(v)), IsNumber);
        if (t == typeof(float)) return (new LuaReader<float>(ReadFloat), new LuaPusher<float>((l, v) => l.PushNumber(v)), IsNumber);
        if (t == typeof(int)) return (new LuaReader<int>(ReadInt), new LuaPusher<int>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(long)) return (new LuaReader<long>(ReadLong), new LuaPusher<long>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(uint)) return (new LuaReader<uint>(ReadUInt), new LuaPusher<uint>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(short)) return (new LuaReader<short>((LuaState l, int i, out short v) => { bool ok = ReadLong(l, i, out long x); v = (short)x; return ok; }), new LuaPusher<short>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(ushort)) return (new LuaReader<ushort>((LuaState l, int i, out ushort v) => { bool ok = ReadLong(l, i, out long x); v = (ushort)x; return ok; }), new LuaPusher<ushort>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(byte)) return (new LuaReader<byte>((LuaState l, int i, out byte v) => { bool ok = ReadLong(l, i, out long x); v = (byte)x; return ok; }), new LuaPusher<byte>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(sbyte)) return (new LuaReader<sbyte>((LuaState l, int i, out sbyte v) => { bool ok = ReadLong(l, i, out long x); v = (sbyte)x; return ok; }), new LuaPusher<sbyte>((l, v) => l.PushInteger(v)), IsNumber);
        if (t == typeof(ulong)) return (new LuaReader<ulong>((LuaState l, int i, out ulong v) => { bool ok = ReadLong(l, i, out long x); v = (ulong)x; return ok; }), new LuaPusher<ulong>((l, v) => l.PushInteger((long)v)), IsNumber);
        if (t == typeof(bool)) return (new LuaReader<bool>(ReadBool), new LuaPusher<bool>((l, v) => l.PushBoolean(v)), IsBoolean);
        if (t == typeof(string)) return (new LuaReader<string?>(ReadString), new LuaPusher<string?>((l, v) => l.PushString(v)), IsString);
        if (t == typeof(byte[])) return (new LuaReader<byte[]?>(ReadBytes), new LuaPusher<byte[]?>(PushBytes), IsString);
        if (t == typeof(Vector3[])) return (new LuaReader<Vector3[]?>(LuaSequences.ReadPoints), new LuaPusher<Vector3[]?>(LuaSequences.PushPoints), LuaSequences.IsTableOrNil);
        if (t == typeof(int[])) return (new LuaReader<int[]?>(LuaSequences.ReadIntegers), new LuaPusher<int[]?>(LuaSequences.PushIntegers), LuaSequences.IsTableOrNil);
        if (t == typeof(string[])) return (new LuaReader<string[]?>(LuaSequences.ReadTexts), new LuaPusher<string[]?>(LuaSequences.PushTexts), LuaSequences.IsTableOrNil);
        if (t == typeof(Vector3)) return (new LuaReader<Vector3>((LuaState l, int i, out Vector3 v) => Values(l).TryRead(l, i, out v)), new LuaPusher<Vector3>((l, v) => Values(l).Push(l, v)), (l, i) => Values(l).IsVector3(l, i));
        if (t == typeof(Vector2)) return (new LuaReader<Vector2>((LuaState l, int i, out Vector2 v) => Values(l).TryRead(l, i, out v)), new LuaPusher<Vector2>((l, v) => Values(l).Push(l, v)), (l, i) => Values(l).IsVector2(l, i));
        if (t == typeof(Quaternion)) return (new LuaReader<Quaternion>((LuaState l, int i, out Quaternion v) => Values(l).TryRead(l, i, out v)), new LuaPusher<Quaternion>((l, v) => Values(l).Push(l, v)), (l, i) => Values(l).IsQuaternion(l, i));
        if (t == typeof(Color)) return (new LuaReader<Color>((LuaState l, int i, out Color v) => Values(l).TryRead(l, i, out v)), new LuaPusher<Color>((l, v) => Values(l).Push(l, v)), (l, i) => Values(l).IsColor(l, i));
        if (t == typeof(Bounds)) return (new LuaReader<Bounds>((LuaState l, int i, out Bounds v) => Values(l).TryRead(l, i, out v)), new LuaPusher<Bounds>((l, v) => Values(l).Push(l, v)), (l, i) => Values(l).IsBounds(l, i));
        if (t == typeof(LuaFunction)) return (new LuaReader<LuaFunction?>(ReadFunction), new LuaPusher<LuaFunction?>(PushFunction), IsFunctionOrNil);
        if (t == typeof(Node[])) return (new LuaReader<Node[]?>(LuaNodeSequences.ReadNodes), new LuaPusher<Node[]?>(LuaNodeSequences.PushNodes), LuaSequences.IsTableOrNil);
        if (t == typeof(object)) return (new LuaReader<object?>(ReadAny), new LuaPusher<object?>(PushAny), (l, i) => true);
        if (t.IsEnum) return EnumConverter(t);
        if (typeof(Delegate).IsAssignableFrom(t)) return DelegateConverter(t);
        if (!t.IsValueType) return ObjectConverter(t);
        throw new NotSupportedException($"no Lua conversion for {t}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaValueTypes Values(LuaState lua) => LuaValueTypes.Of(LuaVm.FromState(lua)!);

    private static bool IsNumber(LuaState l, int i) => l.TypeOf(i) == LuaType.Number;
    private static bool IsBoolean(LuaState l, int i) => l.TypeOf(i) is LuaType.Boolean or LuaType.Nil;
    private static bool IsString(LuaState l, int i) => l.TypeOf(i) is LuaType.String or LuaType.Nil;
    private static bool IsFunctionOrNil(LuaState l, int i) => l.TypeOf(i) is LuaType.Function or LuaType.Nil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ReadDouble(LuaState l, int i, out double v) => l.TryGetNumber(i, out v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ReadFloat(LuaState l, int i, out float v)
    {
        bool ok = l.TryGetNumber(i, out double d);
        v = (float)d;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ReadLong(LuaState l, int i, out long v)
    {
        if (l.TryGetInteger(i, out v)) return true;
        if (!l.TryGetNumber(i, out double d)) return false;
        v = double.IsNaN(d) ? 0 : (long)d;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ReadInt(LuaState l, int i, out int v)
    {
        bool ok = ReadLong(l, i, out long x);
        v = (int)x;
        return ok;
    }

    private static bool ReadUInt(LuaState l, int i, out uint v)
    {
        bool ok = ReadLong(l, i, out long x);
        v = (uint)x;
        return ok;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool ReadBool(LuaState l, int i, out bool v)
    {
        var t = l.TypeOf(i);
        v = l.ToBoolean(i);
        return t is LuaType.Boolean or LuaType.Nil;
    }

    private static bool ReadString(LuaState l, int i, out string? v)
    {
        var t = l.TypeOf(i);
        if (t is LuaType.Nil) { v = null; return true; }
        v = l.ToStringUtf8(i);
        return v is not null;
    }

    private static bool ReadBytes(LuaState l, int i, out byte[]? v)
    {
        if (l.TypeOf(i) == LuaType.Nil) { v = null; return true; }
        if (!l.TryGetBytes(i, out var span)) { v = null; return false; }
        v = span.ToArray();
        return true;
    }

    private static void PushBytes(LuaState l, byte[]? v)
    {
        if (v is null) l.PushNil();
        else l.PushBytes(v);
    }

    private static bool ReadFunction(LuaState l, int i, out LuaFunction? v)
    {
        v = null;
        var t = l.TypeOf(i);
        if (t == LuaType.Nil) return true;
        if (t != LuaType.Function) return false;
        v = LuaVm.FromState(l)!.Functions.Get(l, i);
        return true;
    }

    private static void PushFunction(LuaState l, LuaFunction? f)
    {
        if (f is null || f.IsDisposed) l.PushNil();
        else f.Push(l);
    }

    /// <summary>Any Lua value as the closest .NET value (numbers as double or long, tables are not converted).</summary>
    private static bool ReadAny(LuaState l, int i, out object? v)
    {
        switch (l.TypeOf(i))
        {
            case LuaType.Nil or LuaType.None: v = null; return true;
            case LuaType.Boolean: v = l.ToBoolean(i); return true;
            case LuaType.Number: v = l.IsInteger(i) ? l.ToInteger(i) : l.ToNumber(i); return true;
            case LuaType.String: v = l.ToStringUtf8(i); return true;
            case LuaType.Function: v = LuaVm.FromState(l)!.Functions.Get(l, i); return true;
            case LuaType.Userdata: v = LuaVm.FromState(l)!.Objects.Get(l, i); return true;
            case LuaType.Table:
                var values = Values(l);
                if (values.IsVector3(l, i)) { values.TryRead(l, i, out Vector3 v3); v = v3; return true; }
                if (values.IsVector2(l, i)) { values.TryRead(l, i, out Vector2 v2); v = v2; return true; }
                if (values.IsColor(l, i)) { values.TryRead(l, i, out Color c); v = c; return true; }
                if (values.IsQuaternion(l, i)) { values.TryRead(l, i, out Quaternion q); v = q; return true; }
                if (values.IsBounds(l, i)) { values.TryRead(l, i, out Bounds b); v = b; return true; }
                v = null;
                return false;
            default: v = null; return false;
        }
    }

    /// <summary>A value by its run-time type.</summary>
    public static void PushAny(LuaState l, object? v)
    {
        switch (v)
        {
            case null: l.PushNil(); break;
            case bool b: l.PushBoolean(b); break;
            case int n: l.PushInteger(n); break;
            case long n: l.PushInteger(n); break;
            case short n: l.PushInteger(n); break;
            case byte n: l.PushInteger(n); break;
            case uint n: l.PushInteger(n); break;
            case float f: l.PushNumber(f); break;
            case double d: l.PushNumber(d); break;
            case string s: l.PushString(s); break;
            case byte[] bytes: l.PushBytes(bytes); break;
            case Vector3 v3: Values(l).Push(l, v3); break;
            case Vector2 v2: Values(l).Push(l, v2); break;
            case Quaternion q: Values(l).Push(l, q); break;
            case Color c: Values(l).Push(l, c); break;
            case Bounds bo: Values(l).Push(l, bo); break;
            case LuaFunction f: PushFunction(l, f); break;
            case Enum e: l.PushInteger(Convert.ToInt64(e)); break;
            default: PushObject(l, v); break;
        }
    }

    /// <summary>Pushes a bound object as userdata of its nearest bound class.</summary>
    public static void PushObject(LuaState l, object? v)
    {
        if (v is null || v is EngineObject { IsDestroyed: true }) { l.PushNil(); return; }
        var vm = LuaVm.FromState(l)!;
        vm.Objects.Push(l, v, LuaClassRegistry.Of(vm).MetatableFor(v.GetType()));
    }

    private static (Delegate, Delegate, LuaChecker) EnumConverter(Type t)
    {
        var m = typeof(LuaConverters).GetMethod(nameof(MakeEnum), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t);
        return ((Delegate, Delegate, LuaChecker))m.Invoke(null, null)!;
    }

    private static (Delegate, Delegate, LuaChecker) MakeEnum<TEnum>() where TEnum : struct, Enum
    {
        LuaReader<TEnum> read = (LuaState l, int i, out TEnum v) =>
        {
            bool ok = ReadLong(l, i, out long x);
            v = (TEnum)Enum.ToObject(typeof(TEnum), x);
            return ok;
        };
        LuaPusher<TEnum> push = (l, v) => l.PushInteger(Convert.ToInt64(v));
        return (read, push, IsNumber);
    }

    private static (Delegate, Delegate, LuaChecker) DelegateConverter(Type t)
    {
        var m = typeof(LuaConverters).GetMethod(nameof(MakeDelegate), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t);
        return ((Delegate, Delegate, LuaChecker))m.Invoke(null, null)!;
    }

    private static (Delegate, Delegate, LuaChecker) MakeDelegate<TDelegate>() where TDelegate : Delegate
    {
        LuaReader<TDelegate?> read = (LuaState l, int i, out TDelegate? v) =>
        {
            v = null;
            switch (l.TypeOf(i))
            {
                case LuaType.Nil: return true;
                case LuaType.Function:
                    var vm = LuaVm.FromState(l)!;
                    var handle = vm.Functions.Get(l, i)!;
                    v = LuaDelegates.Create<TDelegate>(handle);
                    if (v is null) handle.Dispose();
                    return v is not null;
                case LuaType.Userdata:
                    v = LuaVm.FromState(l)!.Objects.Get(l, i) as TDelegate;
                    return v is not null;
                default: return false;
            }
        };
        LuaPusher<TDelegate?> push = (l, v) =>
        {
            if (v is null) l.PushNil();
            else if (v.Target is LuaDelegateTarget target && !target.Function.IsDisposed) target.Function.Push(l);
            else PushObject(l, v);
        };
        LuaChecker accepts = (l, i) => l.TypeOf(i) switch
        {
            LuaType.Nil or LuaType.Function => true,
            LuaType.Userdata => LuaVm.FromState(l)!.Objects.Get(l, i) is TDelegate,
            _ => false,
        };
        return (read, push, accepts);
    }

    private static (Delegate, Delegate, LuaChecker) ObjectConverter(Type t)
    {
        var m = typeof(LuaConverters).GetMethod(nameof(MakeObject), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t);
        return ((Delegate, Delegate, LuaChecker))m.Invoke(null, null)!;
    }

    private static (Delegate, Delegate, LuaChecker) MakeObject<TObj>() where TObj : class
    {
        LuaReader<TObj?> read = (LuaState l, int i, out TObj? v) =>
        {
            int type = LuaNative.lua_type(l, i);
            if (type == (int)LuaType.Nil) { v = null; return true; }
            v = type == (int)LuaType.Userdata ? LuaVm.FromState(l)!.Objects.Get(l, i) as TObj : null;
            if (v is EngineObject { IsDestroyed: true }) { v = null; return true; }
            return v is not null;
        };
        LuaPusher<TObj?> push = (l, v) => PushObject(l, v);
        LuaChecker accepts = (l, i) => l.TypeOf(i) switch
        {
            LuaType.Nil => true,
            LuaType.Userdata => LuaVm.FromState(l)!.Objects.Get(l, i) is TObj,
            _ => false,
        };
        return (read, push, accepts);
    }
}
