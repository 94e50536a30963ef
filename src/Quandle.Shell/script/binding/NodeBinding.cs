using System.Numerics;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>Engine.Node: a node of the scene with its transform, children and components, found and made by name.</summary>
internal static class NodeBinding
{
    private static PlatformEngine Engine => PlatformEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public static void Register(LuaClassRegistry r)
    {
        // AddComponent names the toolkit's component types by their class names.
        UiComponentTypes.Register();
        Members(r);
    }

    private static void Members(LuaClassRegistry r) => r.Class<Node>("Node")
        .Doc("A node of the scene: name, tag, layer, active flag, transform with Euler angles in degrees, ordered children and components.")
        .Constructor((string name) => Engine.CreateNode(name))
            .Doc("Makes a new node named name at the scene root.")
        .Constructor((string name, Node? parent) => Engine.CreateNode(name, parent))
            .Doc("Makes a new node named name under parent (the root when nil).")
        .Method("Find", (string nameOrPath) => Engine.FindNode(nameOrPath))
            .Doc("Returns an active node of that name anywhere in the loaded scenes, or the node at a slash path from a root; nil when there is none.")
        .Method("FindWithTag", (string tag) => Engine.FindWithTag(tag))
            .Doc("Returns an active node with that tag, or nil.")
        .Method("Destroy", (Node? n) => Engine.Destroy(n))
            .Doc("Destroys the node with its subtree at the end of the frame; nil: nothing.")
        .Method("Destroy", (Node? n, float delay) => Engine.Destroy(n, delay))
            .Doc("Destroys the node with its subtree after delay seconds.")
        .Method("KeepAcrossScenes", (Node n) => Engine.KeepAcrossScenes(n))
            .Doc("Keeps the root node (and its subtree) alive when scenes change.")
        .Property("name", (Node n) => n.Name, (n, v) => n.Name = v ?? string.Empty)
            .Doc("The node's name.")
        .Property("tag", (Node n) => n.Tag, (n, v) => n.Tag = v ?? "Untagged")
            .Doc("The node's tag (nil sets \"Untagged\").")
        .Property("layer", (Node n) => n.Layer, (n, v) => n.Layer = v)
            .Doc("The node's layer, 0..31.")
        .Property("activeSelf", (Node n) => n.ActiveSelf)
            .Doc("The node's own active flag.")
        .Property("activeInHierarchy", (Node n) => n.ActiveInHierarchy)
            .Doc("Whether the node and all its parents are active.")
        .Property("instanceId", (Node n) => n.InstanceId)
            .Doc("The node's id, unique while the process runs.")
        .Property("parent", (Node n) => n.Parent, (n, p) => n.SetParent(p))
            .Doc("The parent node (nil at a root); assigning it keeps the world placement.")
        .Property("root", (Node n) => n.Root)
            .Doc("The topmost ancestor (the node itself at a root).")
        .Property("childCount", (Node n) => n.ChildCount)
            .Doc("The number of direct children.")
        .Property("localPosition", (Node n) => n.LocalPosition, (n, v) => n.LocalPosition = v)
            .Doc("The position relative to the parent.")
        .Property("position", (Node n) => n.Position, (n, v) => n.Position = v)
            .Doc("The position in the world.")
        .Property("localRotation", (Node n) => n.LocalRotation, (n, v) => n.LocalRotation = v)
            .Doc("The rotation relative to the parent, as a Quaternion.")
        .Property("rotation", (Node n) => n.Rotation, (n, v) => n.Rotation = v)
            .Doc("The rotation in the world, as a Quaternion.")
        .Property("localEulerAngles", (Node n) => n.LocalEulerAngles, (n, v) => n.LocalEulerAngles = v)
            .Doc("The rotation relative to the parent as Euler angles in degrees.")
        .Property("eulerAngles", (Node n) => n.EulerAngles, (n, v) => n.EulerAngles = v)
            .Doc("The rotation in the world as Euler angles in degrees.")
        .Property("localScale", (Node n) => n.LocalScale, (n, v) => n.LocalScale = v)
            .Doc("The scale relative to the parent.")
        .Property("lossyScale", (Node n) => n.LossyScale)
            .Doc("The scale in the world, as the parents' scales combine.")
        .Method("SetActive", (Node n, bool active) => n.SetActive(active))
            .Doc("Sets the node's own active flag (the subtree follows).")
        .Method("SetParent", (Node n, Node? parent) => n.SetParent(parent))
            .Doc("Moves the node under parent (a root when nil), keeping its world placement.")
        .Method("SetParent", (Node n, Node? parent, bool worldPositionStays) => n.SetParent(parent, worldPositionStays))
            .Doc("Moves the node under parent, keeping its world placement when worldPositionStays, otherwise its local one.")
        .Method("GetChild", (Node n, int index) => (uint)index < (uint)n.ChildCount ? n.GetChild(index) : null)
            .Doc("Returns the child at a 0-based index, or nil when out of range.")
        .Method("FindChild", (Node n, string path) => n.Find(path))
            .Doc("Returns the descendant at a slash path of child names, or nil.")
        .Method("GetSiblingIndex", (Node n) => n.SiblingIndex)
            .Doc("Returns the node's 0-based position among its siblings.")
        .Method("SetSiblingIndex", (Node n, int index) => n.SetSiblingIndex(index))
            .Doc("Moves the node to that position among its siblings.")
        .Method("SetAsFirstSibling", (Node n) => n.SetAsFirstSibling())
            .Doc("Moves the node before all its siblings.")
        .Method("SetAsLastSibling", (Node n) => n.SetAsLastSibling())
            .Doc("Moves the node after all its siblings.")
        .Method("IsChildOf", (Node n, Node other) => n.IsChildOf(other))
            .Doc("Returns true when other is the node itself or one of its ancestors.")
        .Method("TransformPoint", (Node n, Vector3 p) => n.TransformPoint(p))
            .Doc("Returns the world position of a point given in the node's local space.")
        .Method("InverseTransformPoint", (Node n, Vector3 p) => n.InverseTransformPoint(p))
            .Doc("Returns the local position of a world point.")
        .Method("TransformDirection", (Node n, Vector3 d) => n.TransformDirection(d))
            .Doc("Returns the world direction of a local direction (rotation only).")
        .Method("Translate", (Node n, Vector3 d) => n.Translate(d))
            .Doc("Moves the node by d in its own axes.")
        .Method("Translate", (Node n, Vector3 d, bool worldSpace) => n.Translate(d, worldSpace))
            .Doc("Moves the node by d, in world axes when worldSpace.")
        .Method("GetComponent", (Node n, string typeName) => n.GetComponent(typeName))
            .Doc("Returns the node's first component of that class name (or of a class it derives from), or nil.")
        .Method("GetComponentCount", (Node n) => n.Components.Count)
            .Doc("Returns the number of components on the node.")
        .Method("GetComponentAt", (Node n, int index) => (uint)index < (uint)n.Components.Count ? n.Components[index] : null)
            .Doc("Returns the component at a 0-based index, or nil when out of range.")
        .Method("AddComponent", (Node n, string typeName) => ComponentTypes.Add(n, typeName))
            .Doc("Adds a new component of a registered type name (UISprite, UILabel, UIButton...) and returns it; an unknown name is an error.");
}
