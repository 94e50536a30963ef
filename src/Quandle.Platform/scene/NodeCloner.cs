namespace Quandle.Platform.Scene;

/// <summary>
/// Copies a node with its subtree and components. The copy is built whole under an inactive root before any of its
/// components is created (nodes with their names, tags, layers, active flags and local transforms; then every
/// component, then the settings each component's type names, see <see cref="ComponentCopier"/>); then the root
/// takes the source's active flag, so each copied component's when-created call-back runs then, on a complete tree,
/// exactly as for a node instantiated from a template. A copy that cannot be completed is destroyed before any call-back
/// ran, and the error names the node, the component and the setting.
/// </summary>
public static class NodeCloner
{
    /// <summary>
    /// A copy of <paramref name="source"/> placed under <paramref name="parent"/> (a root of the active scene when
    /// null) with the source's local transform, so it sits in its parent's space as the source does in its own.
    /// </summary>
    public static Node Clone(Node source, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot copy the destroyed node '{source.Name}'");
        var engine = source.Engine;
        var root = engine.CreateNode(source.Name, parent);
        root.SetActive(false);
        var map = new NodeCloneMap();
        var nodes = new List<(Node Source, Node Copy)>();
        CopyShape(source, root);
        map.Add(source, root);
        nodes.Add((source, root));
        CopyChildren(engine, source, root, map, nodes);

        string at = source.Name;
        try
        {
            var components = new List<(Component Source, Component Copy)>();
            foreach (var (s, c) in nodes)
            {
                at = PathOf(s, source);
                foreach (var component in s.Components)
                {
                    if (component.IsDestroyed) continue;
                    var made = c.AddComponent(ComponentCopier.For(component.GetType()).Create());
                    map.Add(component, made);
                    components.Add((component, made));
                }
            }
            foreach (var (s, c) in components)
            {
                at = PathOf(s.Node, source);
                ComponentCopier.CopySettings(s, c, map);
                if (!s.Enabled) c.Enabled = false;
            }
        }
        catch (Exception ex)
        {
            engine.DestroyImmediate(root);
            throw new InvalidOperationException($"cannot copy node '{at}': {ex.Message}", ex);
        }
        if (source.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static void CopyChildren(Engine engine, Node source, Node copy, NodeCloneMap map, List<(Node, Node)> nodes)
    {
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (child.IsDestroyed) continue;
            var c = engine.CreateNode(child.Name, copy);
            CopyShape(child, c);
            if (!child.ActiveSelf) c.SetActive(false);
            map.Add(child, c);
            nodes.Add((child, c));
            CopyChildren(engine, child, c, map, nodes);
        }
    }

    private static void CopyShape(Node source, Node copy)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
    }

    /// <summary>The node's path from the copied root, the root's name first.</summary>
    private static string PathOf(Node node, Node root)
    {
        if (node == root) return root.Name;
        var parts = new List<string>();
        for (var n = node; n is not null && n != root; n = n.Parent) parts.Add(n.Name);
        parts.Add(root.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
