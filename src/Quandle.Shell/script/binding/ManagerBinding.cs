using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.Manager: the base of the shell's managers, bound for its place in the class tree.</summary>
internal static class ManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<Manager>("Manager").Doc("The base of the shell's managers.");
}
