using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.LoadManager: remote asset packs.</summary>
internal static class LoadManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<LoadManager>("LoadManager").Doc("Remote asset packs: downloads and installs the packs the game names.");
}
