using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>
/// Input and events: the text and the submit and change lists of input fields, the change list of sliders, the
/// touch slots of a node's event listener, the interface camera's click chain and the colliders that make a node
/// touchable. Script functions arrive as handles that carry one reference each; every operation either keeps that
/// reference in the slot it fills or gives it back before it returns, so nothing leaks whatever the outcome.
/// Event lists refuse a function they already hold and remove one by function; listener slots and the camera
/// chain take a function as often as it is added and are emptied as a whole (the camera chain removes one entry).
/// </summary>
public static partial class XObject
{
    // ----- input fields -----

    public static void SetInput(Node? go, string? text) => Require<UiInput>(Target(go), "input field").Value = text ?? string.Empty;

    public static string GetInput(Node? go) => Require<UiInput>(Target(go), "input field").Value;

    public static void SetInputDefault(Node? go, string? text) => Require<UiInput>(Target(go), "input field").DefaultText = text ?? string.Empty;

    /// <summary>Sets the input type code (0 standard, 1 auto-correct, 2 password); the same code again changes nothing.</summary>
    public static void SetInputType(Node? go, int inputType)
    {
        var node = Target(go);
        if (!Enum.IsDefined((UiInputType)inputType))
            throw new ArgumentException($"XObject.SetInputType: {inputType} is no input type (0 standard, 1 auto-correct, 2 password)");
        var input = node.GetComponent<UiInput>();
        // The field refreshes its label only when the type changes.
        if (input is not null) input.InputType = (UiInputType)inputType;
    }

    public static void AddInputSubmit(Node? go, LuaFunction? func)
    {
        var handler = Handler(func);
        try
        {
            var input = Require<UiInput>(Target(go), "input field");
            if (AddToList(input.Node, input.OnSubmit, handler)) handler = null;
        }
        finally { LuaDelegates.Release(handler); }
    }

    /// <summary>Takes the entry of <paramref name="func"/> out of the submit list and gives back its handle.</summary>
    public static void RemoveInputSubmit(Node? go, LuaFunction? func)
    {
        var probe = Handler(func);
        try
        {
            var input = Require<UiInput>(Target(go), "input field");
            RemoveFromList(input.Node, input.OnSubmit, probe);
        }
        finally { LuaDelegates.Release(probe); }
    }

    public static void AddInputChange(Node? go, LuaFunction? func)
    {
        var handler = Handler(func);
        try
        {
            var input = Require<UiInput>(Target(go), "input field");
            if (AddToList(input.Node, input.OnChange, handler)) handler = null;
        }
        finally { LuaDelegates.Release(handler); }
    }

    public static void RemoveInputChange(Node? go, LuaFunction? func)
    {
        var probe = Handler(func);
        try
        {
            var input = Require<UiInput>(Target(go), "input field");
            RemoveFromList(input.Node, input.OnChange, probe);
        }
        finally { LuaDelegates.Release(probe); }
    }

    // ----- sliders -----

    public static void AddSliderChange(Node? go, LuaFunction? luaFunction)
    {
        var handler = Handler(luaFunction);
        try
        {
            var slider = Require<UiSlider>(Target(go), "slider");
            if (handler is null || slider.OnChange.Exists(h => UiHandlerEquality.AreSame(h, handler))) return;
            slider.AddOnChange(handler);
            ScriptHandlers.Keep(slider.Node, slider.OnChange, handler);
            handler = null;
        }
        finally { LuaDelegates.Release(handler); }
    }

    public static void RemoveSliderChange(Node? go, LuaFunction? luaFunction)
    {
        var probe = Handler(luaFunction);
        try
        {
            var slider = Require<UiSlider>(Target(go), "slider");
            if (probe is null) return;
            var stored = slider.OnChange.Find(h => UiHandlerEquality.AreSame(h, probe));
            if (stored is null || !slider.RemoveOnChange(stored)) return;
            ScriptHandlers.Release(slider.Node, slider.OnChange, stored);
        }
        finally { LuaDelegates.Release(probe); }
    }

    // ----- touch events of a node -----

    /// <summary>Appends <paramref name="func"/> to the press slot: called with the node and true on touch down, false on release.</summary>
    public static void AddPress(Node? go, LuaFunction? func)
    {
        var node = TargetOwning(go, func);
        var listener = UiEventListener.Get(node);
        AddToChain(node, listener.Press, Handler<Node, bool>(func));
    }

    public static void ClearPress(Node? go)
    {
        var node = Target(go);
        ClearChain(node, UiEventListener.Get(node).Press);
    }

    /// <summary>Appends <paramref name="func"/> to the drag slot: called with the node and the drag movement of the step.</summary>
    public static void AddDrag(Node? go, LuaFunction? func)
    {
        var node = TargetOwning(go, func);
        AddToChain(node, UiEventListener.Get(node).Drag, Handler<Node, Vector2>(func));
    }

    public static void RemoveDrag(Node? go)
    {
        var node = Target(go);
        ClearChain(node, UiEventListener.Get(node).Drag);
    }

    /// <summary>Appends <paramref name="func"/> to the drag-over slot: called with this node when a drag from elsewhere comes over it.</summary>
    public static void AddDragOver(Node? go, LuaFunction? func)
    {
        var node = TargetOwning(go, func);
        AddToChain(node, UiEventListener.Get(node).DragOver, Handler<Node>(func));
    }

    public static void RemoveDragOver(Node? go)
    {
        var node = Target(go);
        ClearChain(node, UiEventListener.Get(node).DragOver);
    }

    /// <summary>Appends <paramref name="func"/> to the select slot: called with the node and true when it becomes the selected node, false when it loses that.</summary>
    public static void AddOnSelect(Node? go, LuaFunction? func)
    {
        var node = TargetOwning(go, func);
        AddToChain(node, UiEventListener.Get(node).Select, Handler<Node, bool>(func));
    }

    /// <summary>Empties the select slot; the function is not looked at.</summary>
    public static void RemoveOnSelect(Node? go, LuaFunction? func)
    {
        func?.Dispose();
        var node = Target(go);
        ClearChain(node, UiEventListener.Get(node).Select);
    }

    // ----- the interface camera -----

    /// <summary>Appends <paramref name="func"/> to the camera's click chain (nil is ignored): called with the node of every click.</summary>
    public static void AddCameraClick(Engine engine, LuaFunction? func)
    {
        if (func is null) return;
        var handler = Handler<Node>(func)!;
        try
        {
            UiEventSystem.Of(engine).ClickChain.Add(handler);
            handler = null;
        }
        finally { LuaDelegates.Release(handler); }
    }

    /// <summary>Takes the most recently added entry of <paramref name="func"/> out of the camera's click chain (nil is ignored).</summary>
    public static void RemoveCameraClick(Engine engine, LuaFunction? func)
    {
        if (func is null) return;
        var probe = Handler<Node>(func);
        try
        {
            if (UiEventSystem.Of(engine).ClickChain.RemoveLast(probe, out var removed)) ScriptHandlerReleases.Release(engine, removed!);
        }
        finally { LuaDelegates.Release(probe); }
    }

    // ----- colliders -----

    /// <summary>Switches the node's box collider on or off (a node without one is ignored).</summary>
    public static void SetButton(Node? go, bool enable)
    {
        var collider = Target(go).GetComponent<UiBoxCollider>();
        if (collider is not null) collider.Enabled = enable;
    }

    /// <summary>Adds a new box collider of <paramref name="size"/> around the node's origin, whatever colliders it has.</summary>
    public static void AddBoxCollider(Node? go, Vector3 size) => UiBoxCollider.Add(Target(go), size);

    /// <summary>
    /// Destroys the node's first box collider (at the end of the frame, as every destruction), passing over one
    /// that an earlier call already destroys, so two calls take out two colliders. A node without one is ignored.
    /// </summary>
    public static void RemoveBoxCollider(Node? go)
    {
        var node = Target(go);
        foreach (var c in node.Components)
        {
            if (c is not UiBoxCollider collider || collider.IsDestroyed || collider.IsDestroyPending) continue;
            node.Engine.Destroy(collider);
            return;
        }
    }

    // ----- shared -----

    /// <summary>The node, or the error that a nil or destroyed one gives.</summary>
    private static Node Target(Node? go, [CallerMemberName] string operation = "")
    {
        if (go is null || go.IsDestroyed) throw new ArgumentException($"XObject.{operation}: the node is nil or destroyed");
        return go;
    }

    /// <summary><see cref="Target"/> for operations handed a function: on the error the function's reference is given back first.</summary>
    private static Node TargetOwning(Node? go, LuaFunction? func, [CallerMemberName] string operation = "")
    {
        if (go is not null && !go.IsDestroyed) return go;
        func?.Dispose();
        return Target(go, operation);
    }

    /// <summary>The first component of kind T on the node itself, or the error that its absence gives.</summary>
    private static T Require<T>(Node go, string kind, [CallerMemberName] string operation = "") where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"XObject.{operation}: node '{go.Name}' has no {kind}");

    /// <summary>A handler calling <paramref name="func"/>; it takes over the reference the handle carries.</summary>
    private static Action? Handler(LuaFunction? func) => func is null ? null : new LuaDelegateTarget(func).Call;

    private static Action<T1>? Handler<T1>(LuaFunction? func) => func is null ? null : new LuaDelegateTarget(func).Call;

    private static Action<T1, T2>? Handler<T1, T2>(LuaFunction? func) => func is null ? null : new LuaDelegateTarget(func).Call;

    /// <summary>Adds to an event list; true when the list took the handler (false: null, or the function is there already).</summary>
    private static bool AddToList(Node node, UiCallbackList list, Action? handler)
    {
        if (handler is null || !list.Add(handler)) return false;
        ScriptHandlers.Keep(node, list, handler);
        return true;
    }

    private static void RemoveFromList(Node node, UiCallbackList list, Action? probe)
    {
        if (list.Remove(probe, out var removed)) ScriptHandlers.Release(node, list, removed);
    }

    private static void AddToChain<T>(Node node, UiHandlerChain<T> chain, T? handler) where T : Delegate
    {
        if (handler is null) return;
        chain.Add(handler);
        ScriptHandlers.Keep(node, chain, handler);
    }

    private static void ClearChain<T>(Node node, UiHandlerChain<T> chain) where T : Delegate
    {
        chain.Clear();
        ScriptHandlers.ReleaseSlot(node, chain);
    }
}
