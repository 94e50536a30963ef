using System.Collections;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tasks;

/// <summary>
/// Runs frame tasks. A task's first step runs when it is started; later steps run in the phase of
/// the frame that its wait belongs to. A task that finishes resumes, at once, every task that waited for it.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly Engine _engine;
    private readonly List<FrameTask> _tasks = new();
    private bool _hasFinished;
    private bool _inEndOfFrame;
    private bool _inFixedStep;
    private long _fixedSteps;

    internal FrameTaskScheduler(Engine engine) => _engine = engine;

    public int Count => _tasks.Count;

    /// <summary>Starts a task with no owner (it lives until it ends or is stopped).</summary>
    public FrameTask Start(IEnumerator routine) => Start(null, routine);

    internal FrameTask Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (task.IsDone) return;
        task.WasStopped = true;
        Finish(task);
        (task.Routine as IDisposable)?.Dispose();
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone) Stop(t);
        }
    }

    internal void OnFixedStep()
    {
        _fixedSteps++;
        _inFixedStep = true;
        try
        {
            int n = _tasks.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tasks[i];
                if (!t.IsDone && t.Wait == FrameTask.WaitKind.FixedStep && t.ReadyStep <= _fixedSteps) Advance(t);
            }
        }
        finally
        {
            _inFixedStep = false;
        }
        Compact();
    }

    internal void OnAfterUpdates()
    {
        int frame = _engine.Time.FrameCount;
        double now = _engine.Time.TimeAsDouble;
        double unscaled = _engine.Time.UnscaledTimeAsDouble;
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone || t.ReadyFrame > frame) continue;
            switch (t.Wait)
            {
                case FrameTask.WaitKind.NextFrame:
                    Advance(t);
                    break;
                case FrameTask.WaitKind.Seconds:
                    if (now >= t.ReadyTime) Advance(t);
                    break;
                case FrameTask.WaitKind.UnscaledSeconds:
                    if (unscaled >= t.ReadyTime) Advance(t);
                    break;
                case FrameTask.WaitKind.Custom:
                    if (!PollKeepsWaiting(t)) Advance(t);
                    break;
            }
        }
        Compact();
    }

    internal void OnEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            int frame = _engine.Time.FrameCount;
            int n = _tasks.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tasks[i];
                if (!t.IsDone && t.Wait == FrameTask.WaitKind.EndOfFrame && t.ReadyFrame <= frame) Advance(t);
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
        Compact();
    }

    private bool PollKeepsWaiting(FrameTask t)
    {
        try
        {
            return t.CustomWait!.KeepWaiting;
        }
        catch (Exception ex)
        {
            Fail(t, ex);
            return true;
        }
    }

    private void Advance(FrameTask task)
    {
        if (task.IsDone) return;
        object? yielded;
        try
        {
            if (!task.Routine.MoveNext())
            {
                Finish(task);
                return;
            }
            yielded = task.Routine.Current;
        }
        catch (Exception ex)
        {
            Fail(task, ex);
            return;
        }
        if (task.IsDone) return; // stopped from inside its own step

        var time = _engine.Time;
        task.Awaited = null;
        task.CustomWait = null;
        task.ReadyFrame = time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                task.Wait = FrameTask.WaitKind.NextFrame;
                // Fixed steps come before the updates, so a task that yields inside one resumes this frame.
                if (_inFixedStep) task.ReadyFrame = time.FrameCount;
                break;
            case WaitForEndOfFrame:
                task.Wait = FrameTask.WaitKind.EndOfFrame;
                task.ReadyFrame = _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                break;
            case WaitForFixedStep:
                task.Wait = FrameTask.WaitKind.FixedStep;
                task.ReadyStep = _fixedSteps + 1;
                break;
            case WaitForSeconds s:
                task.Wait = FrameTask.WaitKind.Seconds;
                task.ReadyTime = time.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                task.Wait = FrameTask.WaitKind.UnscaledSeconds;
                task.ReadyTime = time.UnscaledTimeAsDouble + r.Seconds;
                break;
            case FrameTask other:
                WaitFor(task, other);
                break;
            case IEnumerator nested:
                WaitFor(task, Start(task.Owner, nested));
                break;
            case IFrameWait custom:
                task.Wait = FrameTask.WaitKind.Custom;
                task.CustomWait = custom;
                break;
            default:
                task.Wait = FrameTask.WaitKind.NextFrame;
                break;
        }
    }

    private void WaitFor(FrameTask task, FrameTask other)
    {
        if (other == task)
        {
            Fail(task, new InvalidOperationException("a frame task cannot wait for itself"));
            return;
        }
        if (other.IsDone)
        {
            task.Wait = FrameTask.WaitKind.NextFrame;
            return;
        }
        task.Wait = FrameTask.WaitKind.Task;
        task.Awaited = other;
    }

    private void Fail(FrameTask task, Exception ex)
    {
        task.Failure = ex;
        _engine.Log.Exception(ex, task.Owner is null ? "frame task" : $"frame task of {task.Owner.GetType().Name} on '{task.Owner.Name}'");
        Finish(task);
    }

    private void Finish(FrameTask task)
    {
        task.IsDone = true;
        task.Wait = FrameTask.WaitKind.None;
        _hasFinished = true;
        // Resume whoever waited for this task; they continue in the same frame.
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && t.Wait == FrameTask.WaitKind.Task && t.Awaited == task) Advance(t);
        }
    }

    private void Compact()
    {
        if (!_hasFinished) return;
        _tasks.RemoveAll(static t => t.IsDone);
        _hasFinished = false;
    }
}
