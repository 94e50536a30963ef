using Extension;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>MotionArgs at the root: <c>MotionArgs()</c> or <c>MotionArgs.New()</c>, fields target, duration, delay, ease.</summary>
internal static class MotionArgsBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<MotionArgs>("MotionArgs")
        .Doc("The arguments of a tween given as one object: target vector, duration and delay in seconds, ease code.")
        .Constructor(() => new MotionArgs())
            .Doc("Makes arguments with a zero target, duration and delay and a linear ease (MotionArgs() does the same).")
        .Property("target", (MotionArgs a) => a.target, (a, v) => a.target = v)
            .Doc("The local position a move goes to (scale tweens ignore it).")
        .Property("duration", (MotionArgs a) => a.duration, (a, v) => a.duration = v)
            .Doc("The tween's length in seconds.")
        .Property("delay", (MotionArgs a) => a.delay, (a, v) => a.delay = v)
            .Doc("The seconds to wait before the tween starts.")
        .Property("ease", (MotionArgs a) => a.ease, (a, v) => a.ease = v)
            .Doc("The ease code (default 1): 0 the engine default (out-quad), 1 linear, then in, out and in-out of sine 2-4, quad 5-7, cubic 8-10, quart 11-13, quint 14-16, expo 17-19, circ 20-22, elastic 23-25, back 26-28, bounce 29-31, flash 32-35.");
}
