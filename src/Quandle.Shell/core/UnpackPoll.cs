namespace Framework;

/// <summary>
/// The polling between the frame task and an unpacking worker, shared by the first-run extraction and the hot
/// update's install. Each poll reads the job's state; while the job runs, the progress climbs by a step (as long
/// as it is still below its limit) and is broadcast with the loading text. The state is all it reads of the worker.
/// </summary>
internal sealed class UnpackPoll
{
    private readonly IUnpackJob _job;
    private readonly Messager<string> _bus;
    private readonly string _text;
    private readonly UnpackProgress _climb;

    public UnpackPoll(IUnpackJob job, Messager<string> bus, string text, UnpackProgress climb)
    {
        _job = job;
        _bus = bus;
        _text = text;
        _climb = climb;
        Progress = climb.Start;
    }

    /// <summary>The progress last broadcast (the start value before the first).</summary>
    public float Progress { get; private set; }

    /// <summary>The job's outcome once <see cref="Running"/> has returned false.</summary>
    public UnpackState Outcome => _job.State;

    /// <summary>One poll, to be followed by the caller's wait while it returns true; false once the job has ended.</summary>
    public bool Running()
    {
        if (_job.State != UnpackState.Running) return false;
        if (Progress < _climb.Limit)
        {
            Progress += _climb.Step;
            _bus.Broadcast(EventName.Update_Message, _text, Progress);
        }
        return true;
    }
}

/// <summary>How a loading view's progress climbs while a worker runs: from a start, by a step per poll, until a limit is reached.</summary>
internal readonly record struct UnpackProgress(float Start, float Step, float Limit);
