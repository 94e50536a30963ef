using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>The instance being built from a template, as component recipes see it while they add their components.</summary>
public sealed class TemplateInstance
{
    private readonly Node[] _nodes;
    private List<Action>? _afterComponents;

    internal TemplateInstance(NodeTemplate template, Node[] nodes)
    {
        Template = template;
        _nodes = nodes;
    }

    public NodeTemplate Template { get; }

    public Node Root => _nodes[0];

    /// <summary>The node of this instance that a reference names.</summary>
    public Node Resolve(NodeRef reference)
    {
        if (reference.Index < 0 || reference.Index >= _nodes.Length)
            throw new InvalidOperationException($"the node reference '{reference}' does not belong to the template '{Template.Name}'");
        return _nodes[reference.Index];
    }

    /// <summary>Runs <paramref name="action"/> once every component of the instance has been added, before any is created.</summary>
    public void AfterComponents(Action action) => (_afterComponents ??= new List<Action>()).Add(action);

    internal void RunAfterComponents()
    {
        if (_afterComponents is null) return;
        // An action may queue another; the index loop runs those too.
        for (int i = 0; i < _afterComponents.Count; i++) _afterComponents[i]();
    }
}
