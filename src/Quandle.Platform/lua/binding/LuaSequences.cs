using System.Numerics;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The arrays bound calls take and give as Lua sequences: <c>Vector3[]</c> as an array of vectors (any table with
/// x, y, z; paths and control points) and <c>string[]</c> as an array of strings (word lists) and <c>int[]</c> as an array of numbers (list positions). Nil reads as null;
/// a table with an element of another kind is not of the type, so overload resolution passes it by.
/// </summary>
internal static class LuaSequences
{
    public static bool IsTableOrNil(LuaState l, int i) => l.TypeOf(i) is LuaType.Table or LuaType.Nil;

    public static bool ReadPoints(LuaState lua, int index, out Vector3[]? points)
    {
        points = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        int n = (int)Math.Min(lua.RawLength(index), int.MaxValue);
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            lua.RawGetInteger(index, i + 1);
            bool ok = LuaConvert<Vector3>.TryRead(lua, -1, out result[i]);
            lua.Pop(1);
            if (!ok) return false;
        }
        points = result;
        return true;
    }

    public static void PushPoints(LuaState lua, Vector3[]? points)
    {
        if (points is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            LuaConvert<Vector3>.Push(lua, points[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }

    public static bool ReadTexts(LuaState lua, int index, out string[]? texts)
    {
        texts = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        var result = new string[(int)Math.Min(lua.RawLength(index), int.MaxValue)];
        for (int i = 0; i < result.Length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            string? text = lua.TypeOf(-1) == LuaType.String ? lua.ToStringUtf8(-1) : null;
            lua.Pop(1);
            if (text is null) return false;
            result[i] = text;
        }
        texts = result;
        return true;
    }

    public static bool ReadIntegers(LuaState lua, int index, out int[]? values)
    {
        values = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        var result = new int[(int)Math.Min(lua.RawLength(index), int.MaxValue)];
        for (int i = 0; i < result.Length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            bool ok = lua.TypeOf(-1) == LuaType.Number && LuaConverters.ReadInt(lua, -1, out result[i]);
            lua.Pop(1);
            if (!ok) return false;
        }
        values = result;
        return true;
    }

    public static void PushIntegers(LuaState lua, int[]? values)
    {
        if (values is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            lua.PushInteger(values[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }

    public static void PushTexts(LuaState lua, string[]? texts)
    {
        if (texts is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(texts.Length);
        for (int i = 0; i < texts.Length; i++)
        {
            lua.PushString(texts[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }
}
