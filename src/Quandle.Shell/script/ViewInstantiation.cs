using System.Collections;
using Extension;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;

namespace Framework;

/// <summary>How the view managers turn a template into a view under a parent.</summary>
internal static class ViewInstantiation
{
    /// <summary>
    /// Instantiates, names and places the node under <paramref name="parent"/> at unit scale and zero position (and
    /// zero rotation when <paramref name="zeroRotation"/>). The tree takes the parent's layer, so the camera that owns
    /// the parent is the one that draws it and sends it events. All of it happens before the instance's components
    /// are created: a behaviour the template carries gets its Awake with the node as the view, named and in place.
    /// </summary>
    public static Node Place(Engine engine, NodeTemplate template, string name, Node? parent, bool zeroRotation = false) =>
        template.Instantiate(engine, null, node =>
        {
            node.Name = name;
            if (parent is not null)
            {
                SetLayer(node, parent.Layer);
                node.SetParent(parent, worldPositionStays: true);
            }
            node.LocalScale = System.Numerics.Vector3.One;
            node.LocalPosition = System.Numerics.Vector3.Zero;
            if (zeroRotation) node.LocalEulerAngles = System.Numerics.Vector3.Zero;
        });

    /// <summary>Adds a behaviour bound by the node's name, unless the template carries one (bound to its own module).</summary>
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

    /// <summary>
    /// The view-creation task both view managers run: an existing direct child of that name is handed over at
    /// once; otherwise the template is loaded and placed (a missing template ends quietly, the function neither
    /// called nor released) and the function gets the new node.
    /// </summary>
    public static IEnumerator CreateUnder(Engine engine, ResManager res, Node? parent, string name, LuaFunction? func)
    {
        var existing = DirectChild(parent, name);
        if (existing is not null)
        {
            Deliver(func, existing);
            yield break;
        }
        yield return WaitForEndOfFrame.Instance;
        var template = res.LoadTemplate(name);
        yield return WaitForEndOfFrame.Instance;
        if (template is null) yield break;
        var node = Place(engine, template, name, parent);
        EnsureBehaviour(node);
        yield return WaitForEndOfFrame.Instance;
        Deliver(func, node);
        ShellContext.Of(engine).DebugLog.Info("Create View:" + name);
    }

    /// <summary>Calls a script function handed over with a request once, with the node, then releases it.</summary>
    public static void Deliver(LuaFunction? func, Node node)
    {
        if (func is null) return;
        try
        {
            if (!func.IsDisposed) func.Call(node);
        }
        finally
        {
            func.Dispose();
        }
    }

    /// <summary>Destroys the view's node, or only deactivates it; nothing for a missing node.</summary>
    public static void Close(Engine engine, Node? go, bool isDestroy)
    {
        if (go is null || go.IsDestroyed) return;
        if (isDestroy) engine.Destroy(go);
        else go.SetActive(false);
    }

    private static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }
}
