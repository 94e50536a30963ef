namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// A bound property or field. The getter pushes the value (the object, for instance members, is at index 1); the
/// setter reads the new value at index 3 (as <c>__newindex(t, k, v)</c> passes it). No setter means read-only.
/// </summary>
public sealed class LuaProperty
{
    public LuaProperty(string classPath, string name, LuaInvoker? getter, LuaInvoker? setter, Type? valueType = null)
    {
        ClassPath = classPath;
        Name = name;
        Getter = getter;
        Setter = setter;
        ValueType = valueType;
    }

    public string ClassPath { get; }
    public string Name { get; }
    public LuaInvoker? Getter { get; }
    public LuaInvoker? Setter { get; }

    /// <summary>The .NET type of the value, for the API reference; null when not known.</summary>
    public Type? ValueType { get; }

    /// <summary>What this property holds, in one line; null when not described.</summary>
    public string? Doc { get; internal set; }

    internal int DispatchId { get; set; } = -1;
}
