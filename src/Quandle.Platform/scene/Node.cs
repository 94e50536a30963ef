using System.Globalization;
using System.Numerics;

namespace Quandle.Platform.Scene;

/// <summary>
/// A node of the scene graph: name, tag, layer, active flag, ordered children, its components and a
/// local transform (position, rotation kept as a quaternion and shown as Euler degrees, scale).
/// World matrices are cached and recomputed lazily when a transform above them changes.
/// </summary>
public sealed class Node : EngineObject
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private string? _name; // null while the name is a number whose text has not been asked for
    private int _nameNumber;
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private int _layer;

    internal Node(Engine engine, string name, Scene scene)
    {
        Engine = engine;
        _name = name;
        Scene = scene;
        ActiveInHierarchy = true;
    }

    public Engine Engine { get; }

    public override string Name
    {
        get => _name ??= _nameNumber.ToString(CultureInfo.InvariantCulture);
        set => _name = value ?? string.Empty;
    }

    /// <summary>
    /// Names the node by a whole number in decimal ("12", "-3"). The text is only made when the name is read, so
    /// lists that rename their recycled items on every scroll step allocate nothing for it.
    /// </summary>
    public void SetNameNumber(int number)
    {
        _nameNumber = number;
        _name = null;
    }

    /// <summary>The name read as a whole number in decimal, without making its text; false for any other name.</summary>
    public bool TryGetNameNumber(out int number)
    {
        if (_name is null)
        {
            number = _nameNumber;
            return true;
        }
        return int.TryParse(_name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31; used by cameras' culling and event masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            Watcher?.NodeChanged(this);
        }
    }

    /// <summary>The scene that owns this node's root.</summary>
    public Scene Scene { get; internal set; }

    public Node? Parent => _parent;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components and the children for a walk over the tree that changes neither (the widget pass's gathering).</summary>
    internal ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);

    internal ReadOnlySpan<Node> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    public int SiblingIndex => _parent is null ? Scene.IndexOfRoot(this) : _parent._children.IndexOf(this);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Bumped on every local change; lets caches (widgets, panels) notice movement cheaply.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Told of every change of this node's world transform or layer; one watcher a node.</summary>
    internal INodeWatcher? Watcher { get; set; }

    // ----- hierarchy -----

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"parent '{parent.Name}' is destroyed");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        }

        Matrix4x4 world = LocalToWorld;
        DetachFromParent();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (worldPositionStays) SetFromWorldMatrix(world);
        MarkWorldDirty();
        RefreshActiveInHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Scene.MoveRoot(this, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    internal void DetachForDestroy() => DetachFromParent();

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (_parent is not null) throw new InvalidOperationException("only root nodes move between scenes");
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names, or null.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var c in cur!._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree (this node excluded) for a name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // ----- activation -----

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent is null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) c.OnNodeActivated();
            foreach (var child in _children.ToArray()) child.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var child in _children.ToArray()) child.RefreshActiveInHierarchy();
            foreach (var c in _components.ToArray()) c.OnNodeDeactivated();
        }
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component; its when-created call-back runs now if the node is active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        component.Attach(this);
        _components.Add(component);
        Engine.Components.Register(component);
        if (ActiveInHierarchy) component.OnNodeActivated();
        return component;
    }

    /// <summary>The first component of type T on this node itself (never a child or parent).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var c in _children)
        {
            var r = c.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var c in _children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var r = n.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ----- transform -----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y), each in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set { _localRotation = EulerMath.FromEuler(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention of System.Numerics: world = v * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = ComputeLocalToWorld();
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    private Matrix4x4 ComputeLocalToWorld()
    {
        if (_parent is null) return LocalMatrix;
        var parent = _parent.LocalToWorld;
        // Most interface nodes are only moved: their world matrix is the parent's, carried to the local position.
        if (_localRotation.IsIdentity && _localScale == Vector3.One)
        {
            var world = parent;
            world.Translation = Vector3.Transform(_localPosition, parent);
            return world;
        }
        return LocalMatrix * parent;
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
            MarkWorldDirty();
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            _localRotation = _parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
            MarkWorldDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales up the tree (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else LocalPosition += Vector3.Transform(delta, _localRotation);
    }

    private void SetFromWorldMatrix(Matrix4x4 world)
    {
        Matrix4x4 local = world;
        if (_parent is not null)
        {
            Matrix4x4.Invert(_parent.LocalToWorld, out var parentInv);
            local = world * parentInv;
        }
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            _localScale = s;
            _localRotation = r;
            _localPosition = t;
        }
        else
        {
            _localPosition = local.Translation;
        }
    }

    private void MarkWorldDirty()
    {
        TransformVersion++;
        Watcher?.NodeChanged(this);
        if (_worldDirty) { MarkChildrenDirty(); return; }
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        // Most moved nodes are leaves (sprites, labels): for them this is one length check.
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.TransformVersion++;
            c.Watcher?.NodeChanged(c);
            if (!c._worldDirty || c._children.Count > 0)
            {
                c._worldDirty = true;
                c.MarkChildrenDirty();
            }
        }
    }

    // ----- destruction -----

    internal void DestroyImmediateInternal()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyImmediateInternal();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DestroyInternal(fromNode: true);
        _components.Clear();
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
        IsDestroyed = true;
    }
}
