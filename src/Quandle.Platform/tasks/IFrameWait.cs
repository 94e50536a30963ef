namespace Quandle.Platform.Tasks;

/// <summary>A wait that a task polls once per frame (after the updates) until it no longer keeps waiting.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}
