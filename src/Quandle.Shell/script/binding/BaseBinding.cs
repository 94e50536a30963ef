using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.Base: the base of the shell's components and managers, bound for its place in the class tree.</summary>
internal static class BaseBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<Base>("Base").Doc("The base of the shell's components and managers.");
}
