using Quandle.Platform.Tasks;

namespace Quandle.Platform.Scene;

/// <summary>
/// A scene load or unload that completes on a later frame, so a frame task can yield it the way it would
/// wait for data. <see cref="Scene"/> is set once a load is done.
/// </summary>
public sealed class SceneLoadOperation : IFrameWait
{
    internal SceneLoadOperation(int buildIndex, bool isUnload)
    {
        BuildIndex = buildIndex;
        IsUnload = isUnload;
    }

    public int BuildIndex { get; }

    public bool IsUnload { get; }

    public bool IsDone { get; internal set; }

    public Scene? Scene { get; internal set; }

    /// <summary>The error that ended the operation, if any (it is also logged).</summary>
    public Exception? Failure { get; internal set; }

    public bool KeepWaiting => !IsDone;
}
