using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua;

/// <summary>
/// Bound .NET objects as Lua userdata. One object has one userdata while Lua keeps it (a weak-valued cache maps
/// ids to userdata), so the same object is the same Lua value and can key tables. The userdata holds a tag and
/// the object's id; the object stays referenced here until Lua collects the userdata, whose <c>__gc</c> releases it.
/// </summary>
/// <remarks>
/// Lua paces its collector by its own heap, where a bound object is a userdata of a few bytes, while the .NET
/// object behind it may be far larger, or wait for the collection to be used again (the pooled buffers of
/// socket frames): a script handed a new object per socket frame would otherwise keep hundreds of thousands of
/// dropped ones alive between two cycles, and pay for them in one long pause. So every run of new userdata adds
/// a step of collection, as if each had cost Lua <see cref="PacedBytesPerObject"/> bytes, unless a script
/// stopped the collector.
/// </remarks>
public sealed unsafe class LuaObjects
{
    /// <summary>First word of every object block, so foreign userdata (patterns, decoders) are never misread.</summary>
    internal const int Tag = 0x51554144;
    private const int BlockSize = 8;

    /// <summary>What a new bound object counts for in the collector's pace.</summary>
    public const int PacedBytesPerObject = 256;

    private const int ObjectsPerStep = 256;
    private const int LUA_GCSTEP = 5;
    private const int LUA_GCISRUNNING = 9;

    private readonly LuaVm _vm;
    private object?[] _objects = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _cacheRef;
    private int _madeSinceStep;

    internal LuaObjects(LuaVm vm)
    {
        _vm = vm;
        var lua = vm.State;
        lua.NewTable();
        lua.NewTable(0, 1);
        lua.PushString("v");
        lua.RawSetField(-2, "__mode");
        lua.SetMetatable(-2);
        _cacheRef = lua.Ref();
    }

    /// <summary>Objects alive in Lua right now.</summary>
    public int Count => _ids.Count;

    /// <summary>
    /// Pushes the userdata of <paramref name="target"/> (nil for null), making it with the metatable in the
    /// registry reference <paramref name="metatableRef"/> when Lua has none for this object.
    /// </summary>
    public void Push(LuaState lua, object? target, int metatableRef)
    {
        if (target is null) { lua.PushNil(); return; }
        if (_ids.TryGetValue(target, out int id))
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(lua, -1, id) == (int)LuaType.Userdata)
            {
                lua.Remove(-2);
                return;
            }
            // The old userdata is being collected; its id stays taken until its __gc has run.
            lua.Pop(2);
            _ids.Remove(target);
        }
        id = Allocate(target);
        _ids[target] = id;
        int* block = (int*)lua_newuserdatauv(lua, BlockSize, 0);
        block[0] = Tag;
        block[1] = id;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(lua, -2);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, _cacheRef);
        lua.PushValue(-2);
        lua_rawseti(lua, -2, id);
        lua.Pop(1);
        // Last, with this object's state complete: the step may run finalizers that release others.
        if (++_madeSinceStep == ObjectsPerStep)
        {
            _madeSinceStep = 0;
            if (lua_gc(lua, LUA_GCISRUNNING, 0) != 0) lua_gc(lua, LUA_GCSTEP, ObjectsPerStep * PacedBytesPerObject / 1024);
        }
    }

    /// <summary>The object behind a userdata made here; null for anything else (or a released object).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(LuaState lua, int index)
    {
        if (lua_type(lua, index) != (int)LuaType.Userdata) return null;
        return GetBlock(lua_touserdata(lua, index), lua_rawlen(lua, index));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? GetBlock(nint p, ulong size)
    {
        if (size != BlockSize) return null;
        int* block = (int*)p;
        if (block[0] != Tag) return null;
        int id = block[1];
        var objects = _objects;
        return (uint)id < (uint)objects.Length ? objects[id] : null;
    }

    /// <summary>Whether the value is a bound-object userdata at all (even one whose object is gone).</summary>
    public static bool IsObjectBlock(LuaState lua, int index)
        => lua.TypeOf(index) == LuaType.Userdata && lua.RawLength(index) == BlockSize && *(int*)lua.ToUserdata(index) == Tag;

    /// <summary>The <c>__gc</c> of every bound class.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collect(nint L)
    {
        try
        {
            var vm = LuaVm.FromState(L);
            if (vm is null || lua_rawlen(L, 1) != BlockSize) return 0;
            int* block = (int*)lua_touserdata(L, 1);
            if (block[0] != Tag) return 0;
            vm.Objects.Release(block[1]);
            block[1] = 0;
        }
        catch
        {
            // finalisers never raise
        }
        return 0;
    }

    private int Allocate(object target)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = target;
        (target as ILuaHoldObserver)?.OnHeldByLua();
        return id;
    }

    private void Release(int id)
    {
        if (id <= 0 || id >= _objects.Length) return;
        var target = _objects[id];
        if (target is null) return;
        _objects[id] = null;
        if (_ids.TryGetValue(target, out int current) && current == id) _ids.Remove(target);
        _free.Push(id);
        (target as ILuaHoldObserver)?.OnReleasedByLua();
    }

    internal void Clear()
    {
        // The state is closed: whatever it still held is let go.
        foreach (var target in _objects)
            (target as ILuaHoldObserver)?.OnReleasedByLua();
        Array.Clear(_objects);
        _ids.Clear();
        _free.Clear();
        _next = 1;
    }

    /// <summary>Whether Lua currently holds a userdata for <paramref name="target"/>.</summary>
    public bool Holds(object target) => _ids.ContainsKey(target);
}
