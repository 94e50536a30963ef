using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// .NET objects as Lua full userdata: the block holds a GC handle, the metatable (one per kind, kept in the
/// registry under its name) releases the handle when Lua collects the value. For library types such as patterns
/// or decoders; bound shell classes go through the class binding, which builds on this.
/// </summary>
public static unsafe class LuaUserdata
{
    /// <summary>Pushes the metatable <paramref name="name"/>, creating it with its <c>__gc</c> on first use; true when new.</summary>
    public static bool NewMetatable(LuaState lua, string name)
    {
        if (!lua.NewMetatable(name)) return false;
        lua.PushCFunction(&Collect);
        lua.RawSetField(-2, "__gc");
        return true;
    }

    /// <summary>Pushes a new userdata for <paramref name="target"/> with the metatable <paramref name="metatable"/> (made by <see cref="NewMetatable"/>).</summary>
    public static void Push(LuaState lua, object target, string metatable)
    {
        nint block = lua_newuserdatauv(lua, (nuint)sizeof(nint), 0);
        *(nint*)block = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        if (lua.GetRegistryField(metatable) != LuaType.Table)
            throw new InvalidOperationException($"no metatable '{metatable}' was made");
        lua.SetMetatable(-2);
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when it has the metatable <paramref name="metatable"/>; otherwise null.</summary>
    public static T? To<T>(LuaState lua, int index, string metatable) where T : class
    {
        nint block = lua.ToUserdata(index);
        if (block == 0 || lua.TypeOf(index) != LuaType.Userdata || !lua.GetMetatable(index)) return null;
        lua.GetRegistryField(metatable);
        bool same = lua.RawEqual(-1, -2);
        lua.Pop(2);
        if (!same) return null;
        return Target(block) as T;
    }

    /// <summary>Like <see cref="To{T}"/>, but a wrong value is the standard argument error.</summary>
    public static T Check<T>(LuaState lua, int arg, string metatable) where T : class
        => To<T>(lua, arg, metatable) ?? throw LuaArgs.TypeError(lua, arg, metatable);

    /// <summary>The object of any userdata made here, without a kind check (null once collected).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Target(nint block)
    {
        nint h = *(nint*)block;
        return h == 0 ? null : GCHandle.FromIntPtr(h).Target;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        try
        {
            nint block = lua_touserdata(L, 1);
            if (block != 0)
            {
                nint h = *(nint*)block;
                *(nint*)block = 0;
                if (h != 0) GCHandle.FromIntPtr(h).Free();
            }
        }
        catch
        {
            // a finaliser never raises; a handle that cannot be freed is simply dropped
        }
        return 0;
    }
}
