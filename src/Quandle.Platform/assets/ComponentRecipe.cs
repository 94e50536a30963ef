using Quandle.Platform.Scene;

namespace Quandle.Platform.Assets;

/// <summary>
/// A loaded component of a template: adds the configured component to a node of a new instance. The node
/// is still inactive, so the component's when-created call-back runs later, once the whole instance
/// exists and its root is activated.
/// </summary>
public abstract class ComponentRecipe
{
    public abstract Component AddTo(Node node, TemplateInstance instance);

    /// <summary>A recipe from a function that adds and configures the component.</summary>
    public static ComponentRecipe Of<T>(Func<Node, T> add) where T : Component => new FuncSpec<T>((n, _) => add(n));

    /// <summary>A recipe whose function also sees the instance (to find other nodes, or to finish after every component is added).</summary>
    public static ComponentRecipe Of<T>(Func<Node, TemplateInstance, T> add) where T : Component => new FuncSpec<T>(add);

    private sealed class FuncSpec<T> : ComponentRecipe where T : Component
    {
        private readonly Func<Node, TemplateInstance, T> _add;

        public FuncSpec(Func<Node, TemplateInstance, T> add) => _add = add;

        public override Component AddTo(Node node, TemplateInstance instance) => _add(node, instance);
    }
}
