namespace Quandle.Platform.Assets;

/// <summary>
/// The bundles open in this process. A template's references are found in its own bundle first, then
/// in the loaded bundle that the naming rule gives for the referenced name (its dependency).
/// </summary>
public static class LoadedBundles
{
    private static readonly object s_lock = new();
    private static readonly List<ResourceBundle> s_open = new();

    internal static void Add(ResourceBundle bundle)
    {
        lock (s_lock) s_open.Add(bundle);
    }

    internal static void Remove(ResourceBundle bundle)
    {
        lock (s_lock) s_open.Remove(bundle);
    }

    /// <summary>The first loaded bundle with that file name, or null.</summary>
    public static ResourceBundle? Find(string bundleName)
    {
        lock (s_lock)
        {
            foreach (var b in s_open)
                if (b.Name == bundleName) return b;
        }
        return null;
    }

    public static int Count
    {
        get { lock (s_lock) return s_open.Count; }
    }
}
