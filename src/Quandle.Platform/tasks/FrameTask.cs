using System.Collections;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tasks;

/// <summary>
/// A routine that runs in steps on the main thread. It yields what it waits for: null (the next frame),
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForFixedStep"/>, another
/// <see cref="FrameTask"/> or an <see cref="IEnumerator"/> (run as a nested task), or any <see cref="IFrameWait"/>.
/// Yielding the task itself, as a value, lets another task wait for it.
/// </summary>
public sealed class FrameTask
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, Seconds, UnscaledSeconds, Task, Custom }

    internal readonly IEnumerator Routine;
    internal WaitKind Wait;
    internal int ReadyFrame;
    internal long ReadyStep;
    internal double ReadyTime;
    internal FrameTask? Awaited;
    internal IFrameWait? CustomWait;

    internal FrameTask(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component? Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool WasStopped { get; internal set; }

    /// <summary>The exception that ended the routine, if one did (it is also logged).</summary>
    public Exception? Failure { get; internal set; }
}
