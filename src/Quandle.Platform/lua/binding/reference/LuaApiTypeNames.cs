using System.Numerics;
using System.Reflection;
using Quandle.Platform.Render;

namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>
/// Names .NET types the way the API reference shows them to script writers: Lua kinds for numbers, strings and
/// functions, the bound class's name for bound objects, a trailing "?" where nil is accepted or returned.
/// </summary>
internal sealed class LuaApiTypeNames
{
    private readonly LuaClassRegistry _registry;
    private readonly NullabilityInfoContext _nullability = new();

    public LuaApiTypeNames(LuaClassRegistry registry) => _registry = registry;

    public string Of(ParameterInfo p)
    {
        string name = Of(p.ParameterType);
        return IsNullable(p) && !name.EndsWith('?') ? name + "?" : name;
    }

    public string Of(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        if (t == typeof(void)) return "nothing";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(object)) return "any";
        if (t == typeof(LuaFunction)) return "function";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(Vector3) || t == typeof(Vector2) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Bounds)) return t.Name;
        if (t.IsEnum) return EnumName(t);
        if (t.IsPrimitive) return "int";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (typeof(Delegate).IsAssignableFrom(t)) return FunctionShape(t);
        for (var b = t; b is not null; b = b.BaseType)
            if (_registry.Find(b) is { } bound) return bound.Name;
        return t.Name;
    }

    /// <summary>"function(int, boolean) → string" from the delegate's Invoke.</summary>
    public string FunctionShape(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        string args = string.Join(", ", invoke.GetParameters().Select(Of));
        return invoke.ReturnType == typeof(void) ? $"function({args})" : $"function({args}) → {Of(invoke.ReturnParameter)}";
    }

    private string EnumName(Type t)
    {
        foreach (var c in _registry.Classes)
            if (c.IsStatic && c.Type == t) return c.Name;
        return "int";
    }

    private bool IsNullable(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (t.IsValueType || t == typeof(void)) return false;
        var info = _nullability.Create(p);
        return info.ReadState == NullabilityState.Nullable || info.WriteState == NullabilityState.Nullable;
    }
}
