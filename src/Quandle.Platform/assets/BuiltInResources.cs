using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>
/// The node templates one engine has built in (shipped inside the executable, not in a bundle), by name.
/// Each is a factory that builds a fresh node tree under a parent. Main thread only.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<Engine, Node?, Node>> _templates = new(StringComparer.Ordinal);

    internal BuiltInResources(Engine engine) => _engine = engine;

    public void Register(string name, Func<Engine, Node?, Node> factory) => _templates[name] = factory;

    public bool Contains(string name) => _templates.ContainsKey(name);

    /// <summary>Builds the named template under <paramref name="parent"/>; a name that is not built in is an error.</summary>
    public Node Instantiate(string name, Node? parent)
    {
        if (!_templates.TryGetValue(name, out var factory))
            throw new KeyNotFoundException($"no built-in resource named '{name}'");
        return factory(_engine, parent);
    }
}
