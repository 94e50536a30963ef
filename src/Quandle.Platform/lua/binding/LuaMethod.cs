namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// A bound method with its overloads. The overload is chosen by the number of arguments and, when several take
/// that many, by their types in declaration order; a list that fits none is the error
/// "invalid arguments to method: " + class path + "." + method + what was wrong (<see cref="LuaArgumentsRefusal"/>).
/// </summary>
public sealed class LuaMethod
{
    private LuaOverload[] _overloads = [];

    // The overloads a call with n arguments may take, in declaration order (variadic ones fit every count);
    // the last list serves every count past the others.
    private LuaOverload[][] _byCount = [[]];

    public LuaMethod(string classPath, string name)
    {
        ClassPath = classPath;
        Name = name;
        InvalidArguments = "invalid arguments to method: " + classPath + "." + name;
    }

    public string ClassPath { get; }
    public string Name { get; }
    public string InvalidArguments { get; }

    /// <summary>Index in the process-wide dispatch table (the C function's upvalue).</summary>
    internal int DispatchId { get; set; } = -1;

    public IReadOnlyList<LuaOverload> Overloads => _overloads;

    public void Add(LuaOverload overload)
    {
        _overloads = [.. _overloads, overload];
        int longest = 0;
        foreach (var o in _overloads) longest = Math.Max(longest, o.Count);
        var byCount = new LuaOverload[longest + 2][];
        for (int n = 0; n < byCount.Length; n++)
        {
            var fitting = new List<LuaOverload>();
            foreach (var o in _overloads)
                if (o.IsVariadic || o.Count == n) fitting.Add(o);
            byCount[n] = fitting.ToArray();
        }
        _byCount = byCount;
    }

    public int Invoke(LuaState lua)
    {
        int argc = lua.Top;
        var byCount = _byCount;
        var candidates = byCount[Math.Min(argc, byCount.Length - 1)];
        LuaOverload? chosen = null;
        if (candidates.Length == 1)
        {
            chosen = candidates[0];
        }
        else
        {
            foreach (var o in candidates)
            {
                if (o.Fits(lua, argc)) { chosen = o; break; }
            }
        }
        if (chosen is null) throw new LuaException(LuaArgumentsRefusal.Describe(this, lua, argc, candidates));
        int results = chosen.Invoke(lua);
        if (results < 0) throw new LuaException(LuaArgumentsRefusal.Describe(this, lua, argc, candidates));
        return results;
    }
}
