using System.Collections.Concurrent;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>
/// Node templates shipped inside the executable (not in a bundle), by name. Each is a factory that
/// builds a fresh node tree under a parent. Every shell that starts registers its templates again, and shells
/// may start on several threads at once, so the table takes concurrent writers.
/// </summary>
public static class BuiltInResources
{
    private static readonly ConcurrentDictionary<string, Func<Engine, Node?, Node>> s_templates = new(StringComparer.Ordinal);

    public static void Register(string name, Func<Engine, Node?, Node> factory) => s_templates[name] = factory;

    public static bool Contains(string name) => s_templates.ContainsKey(name);

    /// <summary>Builds the named template under <paramref name="parent"/>; a name that is not built in is an error.</summary>
    public static Node Instantiate(Engine engine, string name, Node? parent)
    {
        if (!s_templates.TryGetValue(name, out var factory))
            throw new KeyNotFoundException($"no built-in resource named '{name}'");
        return factory(engine, parent);
    }
}
