using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Time;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>engine.Time: the frame clock.</summary>
internal static class TimeBinding
{
    public static void Register(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Time", typeof(FrameTime))
        .Doc("The frame clock, in seconds.")
        .Property("time", () => engine.Time.Time)
            .Doc("The game time at the start of this frame.")
        .Property("deltaTime", () => engine.Time.DeltaTime)
            .Doc("The game time this frame took.")
        .Property("unscaledTime", () => engine.Time.UnscaledTime)
            .Doc("The real time at the start of this frame, not scaled.")
        .Property("unscaledDeltaTime", () => engine.Time.UnscaledDeltaTime)
            .Doc("The real time this frame took, not scaled.")
        .Property("fixedDeltaTime", () => engine.Time.FixedDeltaTime, v => engine.Time.FixedDeltaTime = v)
            .Doc("The length of a fixed step (0.02 by default).")
        .Property("fixedTime", () => engine.Time.FixedTime)
            .Doc("The game time of the current fixed step.")
        .Property("timeScale", () => engine.Time.TimeScale, v => engine.Time.TimeScale = v)
            .Doc("How fast game time runs against real time (1 normal, 0 paused).")
        .Property("frameCount", () => engine.Time.FrameCount)
            .Doc("The frames since the start.")
        .Property("realtimeSinceStartup", () => engine.Time.RealtimeSinceStartup)
            .Doc("The real seconds since the start.");
}
