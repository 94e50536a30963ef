/*
 * Compares two data trees by relative path and content to find what a hot update must carry; both
 * folders must exist.
 */
namespace Quandle.Packer;

/// <summary>The files of a new data tree that are new or differ from an older one, and the ones that disappeared.</summary>
public sealed record HotUpdateDiff(IReadOnlyList<string> Changed, IReadOnlyList<string> Removed)
{
    public static HotUpdateDiff Compare(string oldTree, string newTree)
    {
        var oldFiles = Files(oldTree);
        var newFiles = Files(newTree);
        var changed = new List<string>();
        foreach (var f in newFiles)
        {
            string a = Path.Combine(oldTree, f), b = Path.Combine(newTree, f);
            // The lookup has to come first, because SameBytes fails on a file that the old tree
            // lacks.
            if (!oldFiles.Contains(f) || !SameBytes(a, b)) changed.Add(f);
        }
        var removed = oldFiles.Where(f => !newFiles.Contains(f)).Order(StringComparer.Ordinal).ToList();
        return new HotUpdateDiff(changed, removed);
    }

    /// <summary>
    /// Sorted ordinally, which also gives Changed its order.
    /// </summary>
    private static SortedSet<string> Files(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => GameSource.Relative(root, f)), StringComparer.Ordinal);

    /// <summary>
    /// Differing lengths settle it without reading; otherwise both files are loaded whole.
    /// </summary>
    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }
}
