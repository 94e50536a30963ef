using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.SoundManager: music and sound effects.</summary>
internal static class SoundManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<SoundManager>("SoundManager").Doc("Music and sound effects.");
}
