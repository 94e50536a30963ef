using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

/// <summary>
/// The interface test scene (a 1280 x 720 screen at scale 1) with scripted input and helpers to place
/// touchable sprites. Screen positions of design points: the screen's centre is the design origin, y up.
/// </summary>
public sealed class InputScene : IDisposable
{
    public InputScene()
    {
        Ui = new UiScene();
        Events = UiEventSystem.Of(Ui.Engine);
    }

    public UiScene Ui { get; }
    public Engine Engine => Ui.Engine;
    public UiEventSystem Events { get; }
    public ScriptedInput Input => (ScriptedInput)Ui.Engine.InputSource;
    public Node Root => Ui.Root;

    /// <summary>The screen pixel (origin bottom left) of a design point.</summary>
    public static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    /// <summary>A sprite of w x h at pos with a collider that fits it.</summary>
    public UiSprite Touchable(string name, Node parent, Vector3 pos, int w, int h, int depth = 0)
    {
        var s = Ui.Sprite(name, parent, pos, w, h, depth: depth);
        s.Node.AddComponent<UiBoxCollider>();
        return s;
    }

    /// <summary>Runs frames until the scripted input is used up, plus <paramref name="extra"/> frames.</summary>
    public void Play(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    public void Dispose() => Ui.Dispose();
}

/// <summary>Writes every event its node receives into a shared list, as "node:event".</summary>
public sealed class EventTrace : Component,
    IUiPressHandler, IUiClickHandler, IUiDoubleClickHandler, IUiHoverHandler, IUiSelectHandler,
    IUiDragHandler, IUiDragOverHandler, IUiDropHandler, IUiScrollHandler
{
    public List<string> Log { get; set; } = new();
    public Vector2 DragTotal;

    /// <summary>Record drag steps one by one (otherwise they are only summed).</summary>
    public bool TraceDragSteps;

    private void Add(string e) => Log.Add($"{Node.Name}:{e}");

    public void OnPress(bool pressed) => Add(pressed ? "press" : "release");
    public void OnClick() => Add("click");
    public void OnDoubleClick() => Add("double");
    public void OnHover(bool isOver) => Add(isOver ? "hover" : "unhover");
    public void OnSelect(bool selected) => Add(selected ? "select" : "deselect");
    public void OnDragStart() => Add("dragstart");
    public void OnDrag(Vector2 delta)
    {
        DragTotal += delta;
        if (TraceDragSteps) Add($"drag({delta.X},{delta.Y})");
    }
    public void OnDragEnd() => Add("dragend");
    public void OnDragOver(Node dragged) => Add($"dragover<{dragged.Name}");
    public void OnDragOut(Node dragged) => Add($"dragout<{dragged.Name}");
    public void OnDrop(Node dragged) => Add($"drop<{dragged.Name}");
    public void OnScroll(float delta) => Add($"scroll({delta})");

    public static EventTrace On(Node node, List<string> log)
    {
        var t = node.AddComponent<EventTrace>();
        t.Log = log;
        return t;
    }
}
