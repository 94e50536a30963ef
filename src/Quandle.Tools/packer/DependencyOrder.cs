/*
 * FullLists walks the graph depth first from each bundle, with a fresh list, done set and path
 * each time. Visit adds a bundle after its own dependencies, so if A needs B and C, and B needs C,
 * A's list is C, B, without A itself.
 */
namespace Quandle.Packer;

/// <summary>Turns each bundle's direct dependencies into its full list, dependencies of dependencies first; refuses loops.</summary>
public static class DependencyOrder
{
    public static Dictionary<string, string[]> FullLists(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in direct.Keys)
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var path = new List<string> { bundle };
            foreach (var d in direct[bundle]) Visit(d, direct, order, done, path);
            result[bundle] = order.ToArray();
        }
        return result;
    }

    private static void Visit(string bundle, IReadOnlyDictionary<string, IReadOnlyList<string>> direct, List<string> order, HashSet<string> done, List<string> path)
    {
        // The path holds the bundles still being visited, so meeting one again is a loop; A, B, C
        // and back to B reads B -> C -> B.
        if (path.Contains(bundle))
            throw new InvalidDataException("the bundles depend on each other in a loop: " + string.Join(" -> ", path.SkipWhile(p => p != bundle).Append(bundle)));
        if (done.Contains(bundle)) return;
        path.Add(bundle);
        // A dependency with no entry of its own is still listed, as one that needs nothing.
        if (direct.TryGetValue(bundle, out var deps))
        {
            foreach (var d in deps) Visit(d, direct, order, done, path);
        }
        path.RemoveAt(path.Count - 1);
        done.Add(bundle);
        order.Add(bundle);
    }
}
