using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>How the view managers turn a template into a view under a parent.</summary>
internal static class ViewInstantiation
{
    /// <summary>
    /// Instantiates, names and places the node under <paramref name="parent"/> at unit scale and zero position.
    /// The tree takes the parent's layer, so the camera that owns the parent is the one that draws it and
    /// sends it events.
    /// </summary>
    public static Node Place(Engine engine, NodeTemplate template, string name, Node? parent)
    {
        var node = template.Instantiate(engine, null);
        node.Name = name;
        if (parent is not null)
        {
            SetLayer(node, parent.Layer);
            node.SetParent(parent, worldPositionStays: true);
        }
        node.LocalScale = System.Numerics.Vector3.One;
        node.LocalPosition = System.Numerics.Vector3.Zero;
        return node;
    }

    public static void EnsureBehaviour(Node node)
    {
        if (node.GetComponent<LuaBehaviour>() is null) node.AddComponent<LuaBehaviour>();
    }

    public static Node? DirectChild(Node? parent, string name)
    {
        if (parent is null) return null;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name) return c;
        }
        return null;
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }
}
