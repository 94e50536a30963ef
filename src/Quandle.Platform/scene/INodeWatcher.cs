namespace Quandle.Platform.Scene;

/// <summary>
/// Told when a watched node's world transform or layer may have changed, so that a cache keyed on the node
/// (the hit test's boxes) can be brought up to date lazily instead of re-checking every node on every use.
/// Called on the main thread, from inside the change: it may only take note.
/// </summary>
internal interface INodeWatcher
{
    void NodeChanged(Node node);
}
