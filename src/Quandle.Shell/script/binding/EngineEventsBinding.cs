using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Engine.Events: the engine's event callback types.</summary>
internal static class EngineEventsBinding
{
    public static void Register(LuaClassRegistry r) => r.Callback<Action>("Action").Doc("Wraps a function taking nothing, for members that take a plain action.");
}
