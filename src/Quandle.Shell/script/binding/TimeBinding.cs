using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Time;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>Engine.Time: the frame clock.</summary>
internal static class TimeBinding
{
    private static PlatformEngine Engine => PlatformEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public static void Register(LuaClassRegistry r) => r.StaticClass("Time", typeof(FrameTime))
        .Doc("The frame clock, in seconds.")
        .Property("time", () => Engine.Time.Time)
            .Doc("The game time at the start of this frame.")
        .Property("deltaTime", () => Engine.Time.DeltaTime)
            .Doc("The game time this frame took.")
        .Property("unscaledTime", () => Engine.Time.UnscaledTime)
            .Doc("The real time at the start of this frame, not scaled.")
        .Property("unscaledDeltaTime", () => Engine.Time.UnscaledDeltaTime)
            .Doc("The real time this frame took, not scaled.")
        .Property("fixedDeltaTime", () => Engine.Time.FixedDeltaTime, v => Engine.Time.FixedDeltaTime = v)
            .Doc("The length of a fixed step (0.02 by default).")
        .Property("fixedTime", () => Engine.Time.FixedTime)
            .Doc("The game time of the current fixed step.")
        .Property("timeScale", () => Engine.Time.TimeScale, v => Engine.Time.TimeScale = v)
            .Doc("How fast game time runs against real time (1 normal, 0 paused).")
        .Property("frameCount", () => Engine.Time.FrameCount)
            .Doc("The frames since the start.")
        .Property("realtimeSinceStartup", () => Engine.Time.RealtimeSinceStartup)
            .Doc("The real seconds since the start.");
}
