using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>
/// A stored node tree that is instantiated into new nodes. Each instance is built whole before any of its
/// components is created: nodes, transforms and components are set up under an inactive root, then the
/// root takes its stored active flag, so each component's when-created call-back runs then on active
/// nodes, or on its node's first activation, exactly as for nodes built by hand.
/// </summary>
public sealed class NodeTemplate : Asset
{
    private readonly NodeBlueprint[] _nodes;

    internal NodeTemplate(string name, NodeBlueprint[] nodes, IReadOnlyList<TemplateReference> references) : base(name)
    {
        _nodes = nodes;
        References = references;
    }

    public override AssetType Type => AssetType.Template;

    public string RootName => _nodes[0].Name;

    public int NodeCount => _nodes.Length;

    /// <summary>The assets the template names, with where it names them.</summary>
    public IReadOnlyList<TemplateReference> References { get; }

    /// <summary>The bundles holding the referenced assets (other than the template's own), each once, in first-use order.</summary>
    public IReadOnlyList<string> ReferencedBundles =>
        References.Select(r => r.BundleName).Where(b => b != BundleNames.FileNameOf(Name)).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Makes a new node tree under <paramref name="parent"/> (keeping the stored local transform).</summary>
    public Node Instantiate(Node parent) => Instantiate(parent.Engine, parent);

    /// <summary>Makes a new node tree under <paramref name="parent"/>, or at the root of the engine's active scene.</summary>
    public Node Instantiate(Engine engine, Node? parent = null) => Instantiate(engine, parent, prepare: null);

    /// <summary>
    /// Makes a new node tree and lets <paramref name="prepare"/> name, move or re-parent its root before the root
    /// takes its stored active flag, so every component of the instance is created where it will live.
    /// </summary>
    public Node Instantiate(Engine engine, Node? parent, Action<Node>? prepare)
    {
        if (IsUnloaded) throw new InvalidOperationException($"the template '{Name}' was unloaded with its bundle");
        var nodes = new Node[_nodes.Length];
        var rootSpec = _nodes[0];
        var root = engine.CreateNode(rootSpec.Name, parent);
        root.SetActive(false);
        Apply(rootSpec, root);
        nodes[0] = root;
        for (int i = 1; i < _nodes.Length; i++)
        {
            var blueprint = _nodes[i];
            var node = engine.CreateNode(blueprint.Name, nodes[blueprint.Parent]);
            Apply(blueprint, node);
            if (!blueprint.Active) node.SetActive(false);
            nodes[i] = node;
        }

        var instance = new TemplateInstance(this, nodes);
        int at = 0;
        string? component = null;
        try
        {
            for (at = 0; at < _nodes.Length; at++)
            {
                foreach (var c in _nodes[at].Components)
                {
                    component = c.TypeName;
                    var made = c.Recipe.AddTo(nodes[at], instance);
                    if (made.IsDestroyed || !ReferenceEquals(made.Node, nodes[at]))
                        throw new InvalidOperationException("its loader returned a component that is not on the node");
                    if (!c.Enabled) made.Enabled = false;
                }
            }
            component = null;
            at = 0;
            instance.RunAfterComponents();
            if (prepare is not null)
            {
                at = -1;
                prepare(root);
            }
        }
        catch (Exception ex)
        {
            // No half-built instance stays behind; none of its components has been created yet.
            engine.DestroyImmediate(root);
            string where = at < 0 ? "placing the instance" : component is null ? "finishing the instance" : $"node '{_nodes[at].Path}', component {component}";
            throw new InvalidOperationException($"template '{Name}': {where}: {ex.Message}", ex);
        }
        if (rootSpec.Active) root.SetActive(true);
        return root;
    }

    private static void Apply(NodeBlueprint blueprint, Node node)
    {
        node.Tag = blueprint.Tag;
        node.Layer = blueprint.Layer;
        node.LocalPosition = blueprint.Position;
        node.LocalRotation = blueprint.Rotation;
        node.LocalScale = blueprint.Scale;
    }
}
