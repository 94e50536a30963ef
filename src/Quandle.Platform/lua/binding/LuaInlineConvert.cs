using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.Render;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The conversions of the types most bound calls carry (numbers, booleans, the value types), written so that the
/// typed overloads get them inlined: for a value type the JIT keeps only the branch of that type, so a call reads
/// and pushes those arguments without a delegate call. Every other type goes through its <see cref="LuaConvert{T}"/>
/// delegate, handed in by the overload. The conversions are the very ones <see cref="LuaConverters"/> uses.
/// </summary>
internal static class LuaInlineConvert
{
    /// <summary>Whether calls convert <paramref name="t"/> here, so no converter registered for it could take effect.</summary>
    public static bool Covers(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(bool)
        || t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Color) || t == typeof(Quaternion);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Read<T>(LuaReader<T> other, LuaState lua, int index, out T value)
    {
        if (typeof(T) == typeof(double))
        {
            bool ok = LuaConverters.ReadDouble(lua, index, out double v);
            value = Unsafe.As<double, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(float))
        {
            bool ok = LuaConverters.ReadFloat(lua, index, out float v);
            value = Unsafe.As<float, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(int))
        {
            bool ok = LuaConverters.ReadInt(lua, index, out int v);
            value = Unsafe.As<int, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(long))
        {
            bool ok = LuaConverters.ReadLong(lua, index, out long v);
            value = Unsafe.As<long, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(bool))
        {
            bool ok = LuaConverters.ReadBool(lua, index, out bool v);
            value = Unsafe.As<bool, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(Vector3))
        {
            bool ok = LuaConverters.Values(lua).TryRead(lua, index, out Vector3 v);
            value = Unsafe.As<Vector3, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(Vector2))
        {
            bool ok = LuaConverters.Values(lua).TryRead(lua, index, out Vector2 v);
            value = Unsafe.As<Vector2, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(Color))
        {
            bool ok = LuaConverters.Values(lua).TryRead(lua, index, out Color v);
            value = Unsafe.As<Color, T>(ref v);
            return ok;
        }
        if (typeof(T) == typeof(Quaternion))
        {
            bool ok = LuaConverters.Values(lua).TryRead(lua, index, out Quaternion v);
            value = Unsafe.As<Quaternion, T>(ref v);
            return ok;
        }
        return other(lua, index, out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaPusher<T> other, LuaState lua, T value)
    {
        if (typeof(T) == typeof(double)) lua.PushNumber(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua.PushNumber(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua.PushInteger(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua.PushInteger(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua.PushBoolean(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector3)) LuaConverters.Values(lua).Push(lua, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) LuaConverters.Values(lua).Push(lua, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Color)) LuaConverters.Values(lua).Push(lua, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Quaternion)) LuaConverters.Values(lua).Push(lua, Unsafe.As<T, Quaternion>(ref value));
        else other(lua, value);
    }
}
