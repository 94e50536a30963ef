using Quandle.Platform.Input;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Engine.KeyCode: the key codes as named constants.</summary>
internal static class KeyCodeBinding
{
    public static void Register(LuaClassRegistry r) => r.StaticClass("KeyCode", typeof(KeyCode)).Doc("The key codes that Input takes (ASCII codes where one exists).").EnumValues<KeyCode>();
}
