namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// A bound method with its overloads. The overload is chosen by the number of arguments and, when several take
/// that many, by their types in declaration order; a list that fits none is the error
/// "invalid arguments to method: " + class path + "." + method.
/// </summary>
public sealed class LuaMethod
{
    private LuaOverload[] _overloads = [];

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

    public void Add(LuaOverload overload) => _overloads = [.. _overloads, overload];

    public int Invoke(LuaState lua)
    {
        int argc = lua.Top;
        var overloads = _overloads;
        LuaOverload? chosen = null;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            if (only.IsVariadic || only.Parameters.Length == argc) chosen = only;
        }
        else
        {
            int byCount = 0;
            foreach (var o in overloads)
            {
                if (o.IsVariadic || o.Parameters.Length == argc)
                {
                    byCount++;
                    chosen ??= o;
                }
            }
            if (byCount > 1)
            {
                chosen = null;
                foreach (var o in overloads)
                {
                    if (o.Fits(lua, argc)) { chosen = o; break; }
                }
            }
        }
        if (chosen is null) throw new LuaException(InvalidArguments);
        int results = chosen.Invoke(lua);
        if (results < 0) throw new LuaException(InvalidArguments);
        return results;
    }
}
