namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// A bound property or field. The getter pushes the value (the object, for instance members, is at index 1); the
/// setter reads the new value at index 3 (as <c>__newindex(t, k, v)</c> passes it). No setter means read-only.
/// </summary>
public sealed class LuaProperty
{
    public LuaProperty(string classPath, string name, LuaInvoker? getter, LuaInvoker? setter)
    {
        ClassPath = classPath;
        Name = name;
        Getter = getter;
        Setter = setter;
    }

    public string ClassPath { get; }
    public string Name { get; }
    public LuaInvoker? Getter { get; }
    public LuaInvoker? Setter { get; }

    internal int DispatchId { get; set; } = -1;
}
