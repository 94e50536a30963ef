using Quandle.Platform.Scene;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// <c>Node[]</c> as a Lua sequence of nodes (a column of chips, a row of icons). Nil reads as null; a table with an
/// element that is not a live node is not of the type, so overload resolution passes it by.
/// </summary>
internal static class LuaNodeSequences
{
    public static bool ReadNodes(LuaState lua, int index, out Node[]? nodes)
    {
        nodes = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        var result = new Node[(int)Math.Min(lua.RawLength(index), int.MaxValue)];
        for (int i = 0; i < result.Length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            bool ok = LuaConvert<Node>.TryRead(lua, -1, out var node) && node is not null && !node.IsDestroyed;
            lua.Pop(1);
            if (!ok) return false;
            result[i] = node!;
        }
        nodes = result;
        return true;
    }

    public static void PushNodes(LuaState lua, Node[]? nodes)
    {
        if (nodes is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(nodes.Length);
        for (int i = 0; i < nodes.Length; i++)
        {
            LuaConvert<Node>.Push(lua, nodes[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }
}
