using System.Runtime.CompilerServices;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// The static class through which the scripts handle the scene: nodes (XObject.Nodes.cs), widgets, sprites and
/// textures (XObject.Widgets.cs), labels and the other widgets (XObject.Labels.cs). Every operation takes the node
/// first and keeps nothing between calls. A nil or destroyed node is an error, except where an operation says it
/// tolerates one; the component an operation speaks of is the first of its kind on the node itself.
/// </summary>
public static partial class XObject
{
    /// <summary>The local z at which a hidden node is parked.</summary>
    public const float HiddenZ = 100000f;

    /// <summary>A node counts as visible while its local z is below this.</summary>
    public const float VisibleLimitZ = 10000f;

    /// <summary>The node, or the error that a nil or destroyed one gives.</summary>
    private static Node Need(Node? go, [CallerMemberName] string operation = "")
    {
        if (go is null || go.IsDestroyed) throw new ArgumentException($"XObject.{operation}: the node is nil or destroyed");
        return go;
    }

    /// <summary>A node given as a second argument (a target, a parent), with an error naming the argument.</summary>
    private static Node NeedOther(Node? node, string argument, [CallerMemberName] string operation = "")
    {
        if (node is null || node.IsDestroyed) throw new ArgumentException($"XObject.{operation}: the {argument} node is nil or destroyed");
        return node;
    }

    /// <summary>The first component of kind T on the node itself, or the error that its absence gives.</summary>
    private static T Need<T>(Node go, string kind, [CallerMemberName] string operation = "") where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"XObject.{operation}: node '{go.Name}' has no {kind}");
}
