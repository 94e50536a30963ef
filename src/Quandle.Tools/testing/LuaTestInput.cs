using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Input;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The input functions of <c>TestHost</c>: pointer and keyboard input for script tests, queued as whole frames on the
/// shell's scripted input, so it takes the same road as the window's input: the frame's input phase, the interface
/// cameras' hit test, the event processing. A place is a node (the centre of its collider, or of its widget, seen
/// through the camera that draws the node's layer) or two screen coordinates in pixels (origin bottom left). The
/// test library wraps them as <c>input_click</c>, <c>input_drag</c> and so on, which wait until the queued frames
/// have been played.
/// <list type="bullet">
/// <item><c>Click(place)</c>, <c>Tap(place)</c> (press and release in one frame), <c>Press(place)</c>,
/// <c>Release(place)</c>, <c>Move(place)</c>;</item>
/// <item><c>Drag(place, dx, dy [, steps [, release]])</c> by pixels, <c>DragTo(place, place [, steps])</c>;</item>
/// <item><c>Scroll(place, notches)</c>, <c>Type(text)</c>, <c>Key(code [, modifier...])</c>, <c>Idle(frames)</c>;</item>
/// <item><c>ScreenPoint(node)</c>: the node's screen point (x, y); <c>PendingInput()</c>: frames still queued.</item>
/// </list>
/// </summary>
internal static unsafe class LuaTestInput
{
    /// <summary>Adds the input functions to the <c>TestHost</c> table.</summary>
    public static void Install(LuaVm vm)
    {
        var lua = vm.State;
        if (lua.GetGlobal(LuaTestHost.GlobalName) != LuaType.Table) throw new InvalidOperationException("TestHost must be installed first");
        LuaLibrary.SetFunctions(lua,
        [
            new("Click", &Click),
            new("Tap", &Tap),
            new("Press", &Press),
            new("Release", &Release),
            new("Move", &Move),
            new("Drag", &Drag),
            new("DragTo", &DragTo),
            new("Scroll", &Scroll),
            new("Type", &Type),
            new("Key", &Key),
            new("Idle", &Idle),
            new("ScreenPoint", &Point),
            new("PendingInput", &Pending),
        ]);
        lua.Pop(1);
    }

    /// <summary>The screen point of a node as a click would aim at it.</summary>
    public static Vector2 ScreenPoint(Node node)
    {
        var local = Vector3.Zero;
        if (node.GetComponent<UiBoxCollider>() is { } collider) local = collider.Center;
        else if (node.GetComponent<UiWidget>() is { } widget)
        {
            var d = widget.DrawingDimensions;
            local = new Vector3((d.X + d.Z) * 0.5f, (d.Y + d.W) * 0.5f, 0);
        }
        var camera = CameraOf(node) ?? throw new LuaException($"no active interface camera draws the layer {node.Layer} of node '{node.Name}'");
        return camera.WorldToScreenPoint(node.TransformPoint(local));
    }

    private static UiCamera? CameraOf(Node node)
    {
        UiCamera? best = null;
        foreach (var c in UiSystem.Of(node.Engine).Cameras)
        {
            if (!c.IsActiveAndEnabled || !c.Sees(node.Layer)) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    private static ScriptedInput Input(nint L)
    {
        var engine = ShellContext.Of(LuaVm.FromState(L)!).Engine;
        return engine.InputSource as ScriptedInput ?? throw new LuaException("the shell's input is not scripted");
    }

    /// <summary>A place at <paramref name="index"/>: a node, or x and y; <paramref name="next"/> is the argument after it.</summary>
    private static Vector2 Place(LuaState lua, int index, out int next)
    {
        if (lua.TypeOf(index) == LuaType.Number)
        {
            next = index + 2;
            return new Vector2((float)LuaArgs.CheckNumber(lua, index), (float)LuaArgs.CheckNumber(lua, index + 1));
        }
        next = index + 1;
        if (lua.TypeOf(index) != LuaType.Userdata || !LuaConvert<Node>.TryRead(lua, index, out var node) || node is null)
            throw LuaArgs.Error(lua, index, "a live node or screen coordinates x, y expected");
        return ScreenPoint(node);
    }

    private static int Queue(nint L, Action<LuaState, ScriptedInput> queue)
    {
        try
        {
            var lua = new LuaState(L);
            queue(lua, Input(L));
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Click(nint L) => Queue(L, static (lua, s) => s.Click(Place(lua, 1, out _)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Tap(nint L) => Queue(L, static (lua, s) => s.Tap(Place(lua, 1, out _)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Press(nint L) => Queue(L, static (lua, s) => s.Press(Place(lua, 1, out _)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Release(nint L) => Queue(L, static (lua, s) => s.Release(Place(lua, 1, out _)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Move(nint L) => Queue(L, static (lua, s) => s.Move(Place(lua, 1, out _)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Drag(nint L) => Queue(L, static (lua, s) =>
    {
        var from = Place(lua, 1, out int i);
        var delta = new Vector2((float)LuaArgs.CheckNumber(lua, i), (float)LuaArgs.CheckNumber(lua, i + 1));
        int steps = Steps(lua, i + 2);
        bool release = lua.IsNoneOrNil(i + 3) || lua.ToBoolean(i + 3);
        s.Drag(from, from + delta, steps, release);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DragTo(nint L) => Queue(L, static (lua, s) =>
    {
        var from = Place(lua, 1, out int i);
        var to = Place(lua, i, out int j);
        s.Drag(from, to, Steps(lua, j));
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Scroll(nint L) => Queue(L, static (lua, s) =>
    {
        var at = Place(lua, 1, out int i);
        s.Scroll(at, (float)LuaArgs.CheckNumber(lua, i));
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Type(nint L) => Queue(L, static (lua, s) => s.TypeText(LuaArgs.CheckString(lua, 1)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Key(nint L) => Queue(L, static (lua, s) =>
    {
        var key = KeyArg(lua, 1);
        var modifiers = new KeyCode[Math.Max(0, lua.Top - 1)];
        for (int i = 0; i < modifiers.Length; i++) modifiers[i] = KeyArg(lua, i + 2);
        s.Chord(key, modifiers);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Idle(nint L) => Queue(L, static (lua, s) =>
    {
        long frames = LuaArgs.OptInteger(lua, 1, 1);
        if (frames is < 0 or > 100_000) throw LuaArgs.Error(lua, 1, "0 to 100000 frames expected");
        s.Idle((int)frames);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Point(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var p = Place(lua, 1, out _);
            lua.PushNumber(p.X);
            lua.PushNumber(p.Y);
            return 2;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pending(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            lua.PushInteger(Input(L).PendingFrames);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    private static int Steps(LuaState lua, int index)
    {
        long steps = LuaArgs.OptInteger(lua, index, 6);
        if (steps is < 1 or > 10_000) throw LuaArgs.Error(lua, index, "1 to 10000 steps expected");
        return (int)steps;
    }

    private static KeyCode KeyArg(LuaState lua, int index)
    {
        long code = LuaArgs.CheckInteger(lua, index);
        if (!Enum.IsDefined((KeyCode)code)) throw LuaArgs.Error(lua, index, $"{code} is no key code");
        return (KeyCode)code;
    }
}
