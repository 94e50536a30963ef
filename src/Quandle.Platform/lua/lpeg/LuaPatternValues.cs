using System.Runtime.InteropServices;
using static Quandle.Platform.Lua.LuaNative;

namespace Quandle.Platform.Lua.Lpeg;

/// <summary>
/// Patterns as Lua values. A pattern is a userdata holding its <see cref="PatternNode"/>, with one user value:
/// the table of the Lua values its captures use, keyed by <see cref="LpegKeys"/> (or nil when there are none).
/// Tables are never changed once made, so patterns built from others share them whenever they can.
/// </summary>
internal static unsafe class LuaPatternValues
{
    public const string Metatable = "lpeg-pattern";

    /// <summary>Stack slot of the pattern metatable, the first upvalue of every library function.</summary>
    public static readonly int MetatableSlot = UpvalueIndex(1);

    /// <summary>A pattern read from the stack: its tree and the slot of its constant table (0 for none).</summary>
    public readonly record struct Operand(PatternNode Node, int Constants);

    /// <summary>1-based truncation toward zero, as Lua 5.1 converts numbers to integers.</summary>
    public static long Truncate(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        return (long)d;
    }

    /// <summary>A numeric argument (numbers and numeric strings), truncated.</summary>
    public static long CheckIntegral(LuaState lua, int arg)
    {
        if (lua.TryGetNumber(arg, out double d)) return Truncate(d);
        throw LuaArgs.TypeError(lua, arg, "number");
    }

    public static PatternNode? TryGetPattern(LuaState lua, int index)
    {
        if (lua.TypeOf(index) != LuaType.Userdata || !lua.GetMetatable(index)) return null;
        bool ours = lua.RawEqual(-1, MetatableSlot);
        lua.Pop(1);
        return ours ? LuaUserdata.Target(lua.ToUserdata(index)) as PatternNode : null;
    }

    /// <summary>
    /// Reads the value at <paramref name="arg"/> as a pattern, converting strings, numbers, booleans, tables
    /// (grammars) and functions as the library does. A constant table the operand needs is pushed.
    /// </summary>
    public static Operand ToOperand(LuaState lua, int arg)
    {
        arg = lua.AbsIndex(arg);
        switch (lua.TypeOf(arg))
        {
            case LuaType.String:
                return new Operand(Patterns.Literal(lua.ToBytes(arg)), 0);
            case LuaType.Number:
                return new Operand(Patterns.Count(Truncate(lua.ToNumber(arg))), 0);
            case LuaType.Boolean:
                return new Operand(Patterns.Bool(lua.ToBoolean(arg)), 0);
            case LuaType.Table:
                return GrammarFromTable(lua, arg);
            case LuaType.Function:
            {
                long key = LpegKeys.Next();
                NewConstants(lua, [], [(key, arg)]);
                return new Operand(Patterns.MatchTime(Patterns.True, key), lua.Top);
            }
            default:
            {
                var node = TryGetPattern(lua, arg) ?? throw LuaArgs.TypeError(lua, arg, Metatable);
                return new Operand(node, PushConstantsOf(lua, arg));
            }
        }
    }

    /// <summary>Pushes the constant table of the pattern userdata at <paramref name="index"/>; returns its slot, or 0 (nothing pushed).</summary>
    private static int PushConstantsOf(LuaState lua, int index)
    {
        if (lua_getiuservalue(lua, index, 1) == (int)LuaType.Table) return lua.Top;
        lua.Pop(1);
        return 0;
    }

    /// <summary>
    /// Pushes a new pattern userdata whose constants are those of <paramref name="tables"/> plus
    /// <paramref name="values"/> (key, stack slot).
    /// </summary>
    public static void Push(LuaState lua, PatternNode node, ReadOnlySpan<int> tables, ReadOnlySpan<(long Key, int Slot)> values = default)
    {
        int constants = 0;
        bool fresh = false;
        if (values.IsEmpty)
        {
            int distinct = 0;
            foreach (int t in tables)
            {
                if (t == 0 || (constants != 0 && lua.RawEqual(t, constants))) continue;
                distinct++;
                constants = t;
            }
            if (distinct > 1) constants = 0;
            fresh = distinct > 1;
        }
        else
        {
            fresh = true;
        }
        if (fresh)
        {
            NewConstants(lua, tables, values);
            constants = lua.Top;
        }
        nint block = lua_newuserdatauv(lua, (nuint)sizeof(nint), 1);
        *(nint*)block = GCHandle.ToIntPtr(GCHandle.Alloc(node));
        lua.PushValue(MetatableSlot);
        lua.SetMetatable(-2);
        if (constants != 0)
        {
            lua.PushValue(constants);
            lua_setiuservalue(lua, -2, 1);
        }
        if (fresh) lua.Remove(-2);
    }

    /// <summary>Pushes a new table with every entry of <paramref name="tables"/> and the given values.</summary>
    private static void NewConstants(LuaState lua, ReadOnlySpan<int> tables, ReadOnlySpan<(long Key, int Slot)> values)
    {
        if (!lua.CheckStack(4)) throw new LpegException("stack overflow");
        lua.NewTable(0, values.Length);
        int target = lua.Top;
        foreach (int t in tables)
        {
            if (t == 0) continue;
            lua.PushNil();
            while (lua.Next(t))
            {
                lua.PushValue(-2);
                lua.Insert(-2);
                lua.RawSet(target);
            }
        }
        foreach (var (key, slot) in values)
        {
            lua.PushValue(slot);
            lua.RawSetInteger(target, key);
        }
    }

    /// <summary>How messages print a rule name or capture name: strings and numbers as text, anything else by its type.</summary>
    public static string DescribeName(LuaState lua, int index, string? otherwise = null)
    {
        var type = lua.TypeOf(index);
        if (type is LuaType.String or LuaType.Number)
        {
            lua.PushValue(index);
            string text = lua.ToStringUtf8(-1) ?? "";
            lua.Pop(1);
            return text;
        }
        return otherwise ?? $"(a {LuaTypeNames.Of(type)})";
    }

    /// <summary>
    /// A table as a grammar: t[1] names the initial rule (or is it), every other entry is a rule, and every rule
    /// must be a pattern. Pushes the grammar's constant table (the union of its rules'), when there is one.
    /// </summary>
    private static Operand GrammarFromTable(LuaState lua, int t)
    {
        if (!lua.CheckStack(8)) throw new LpegException("stack overflow");
        int top = lua.Top;
        var first = lua.RawGetInteger(t, 1);
        bool firstIsName = first is LuaType.String or LuaType.Number;
        if (!firstIsName)
        {
            lua.Pop(1);
            lua.PushInteger(1);
        }
        int initialKey = lua.Top;
        lua.PushValue(initialKey);
        if (lua.RawGet(t) == LuaType.Nil) throw new LpegException("grammar has no initial rule");
        if (TryGetPattern(lua, -1) is null)
            throw new LpegException($"initial rule '{DescribeName(lua, initialKey)}' is not a pattern");
        lua.Pop(1);

        var bodies = new List<PatternNode>();
        var names = new List<string>();
        lua.NewTable(0, 8);
        int ruleIndex = lua.Top; // rule key -> index
        lua.NewTable();
        int merged = lua.Top; // every rule's constants: the names references use are among them
        AddRule(lua, t, initialKey, ruleIndex, merged, bodies, names);
        lua.PushNil();
        while (lua.Next(t))
        {
            bool skip = lua.RawEqual(-2, initialKey) || (firstIsName && lua.IsInteger(-2) && lua.ToInteger(-2) == 1);
            lua.Pop(1);
            if (skip) continue;
            if (bodies.Count >= GrammarBuilder.MaxRules) throw new LpegException("grammar has too many rules", 1);
            AddRule(lua, t, lua.Top, ruleIndex, merged, bodies, names);
        }
        var grammar = GrammarBuilder.Build(bodies, names, refKey =>
        {
            lua.RawGetInteger(merged, refKey);
            var found = lua.RawGet(ruleIndex);
            int index = found == LuaType.Number ? (int)lua.ToInteger(-1) : -1;
            lua.Pop(1);
            return index;
        });
        lua.PushNil();
        bool hasConstants = lua.Next(merged);
        lua.SetTop(merged);
        if (!hasConstants)
        {
            lua.SetTop(top);
            return new Operand(grammar, 0);
        }
        lua.Replace(top + 1);
        lua.SetTop(top + 1);
        return new Operand(grammar, top + 1);
    }

    private static void AddRule(LuaState lua, int t, int keySlot, int ruleIndex, int merged, List<PatternNode> bodies,
        List<string> names)
    {
        if (!lua.CheckStack(6)) throw new LpegException("stack overflow");
        lua.PushValue(keySlot);
        lua.RawGet(t);
        var node = TryGetPattern(lua, -1);
        if (node is null) throw new LpegException($"rule '{DescribeName(lua, keySlot)}' is not a pattern");
        if (lua_getiuservalue(lua, -1, 1) == (int)LuaType.Table)
        {
            int constants = lua.Top;
            lua.PushNil();
            while (lua.Next(constants))
            {
                lua.PushValue(-2);
                lua.Insert(-2);
                lua.RawSet(merged);
            }
        }
        lua.Pop(2);
        lua.PushValue(keySlot);
        lua.PushInteger(bodies.Count);
        lua.RawSet(ruleIndex);
        bodies.Add(node);
        names.Add(DescribeName(lua, keySlot));
    }
}
