namespace Quandle.Platform.Assets;

/// <summary>
/// The bundles one shell has open. A template's references are found in its own bundle first, then in
/// the bundle of this set that the naming rule gives for the referenced name (its dependency). Bundles
/// of another set (another shell in the same process) are never seen.
/// </summary>
public sealed class LoadedBundles
{
    /// <param name="log">Where the bundles of this set report what they cannot give; a stderr log when none is given.</param>
    public LoadedBundles(Log.EngineLog? log = null) => Log = log ?? new Log.EngineLog();

    public Log.EngineLog Log { get; }

    private readonly object _lock = new();
    private readonly List<ResourceBundle> _open = new();

    internal void Add(ResourceBundle bundle)
    {
        lock (_lock) _open.Add(bundle);
    }

    internal void Remove(ResourceBundle bundle)
    {
        lock (_lock) _open.Remove(bundle);
    }

    /// <summary>The first loaded bundle with that file name, or null.</summary>
    public ResourceBundle? Find(string bundleName)
    {
        lock (_lock)
        {
            foreach (var b in _open)
                if (b.Name == bundleName) return b;
        }
        return null;
    }

    public int Count
    {
        get { lock (_lock) return _open.Count; }
    }
}
