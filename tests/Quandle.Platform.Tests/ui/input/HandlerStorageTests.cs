using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Input;

public sealed class HandlerStorageTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void An_event_list_refuses_duplicates_and_removes_only_the_given_handler()
    {
        var calls = new List<string>();
        Action f = () => calls.Add("f");
        Action g = () => calls.Add("g");
        var list = new UiCallbackList();
        Assert.True(list.Add(f));
        Assert.False(list.Add(f));
        Assert.True(list.Add(g));
        list.Invoke(_s.Ui.UiRoot, "test");
        Assert.Equal(new[] { "f", "g" }, calls);

        Assert.True(list.Remove(f, out var removed));
        Assert.Same(f, removed);
        Assert.False(list.Remove(f));
        calls.Clear();
        list.Invoke(_s.Ui.UiRoot, "test");
        Assert.Equal(new[] { "g" }, calls);
    }

    [Fact]
    public void A_handler_that_changes_its_list_while_called_does_not_disturb_the_call()
    {
        var list = new UiCallbackList();
        var calls = new List<string>();
        Action? second = null;
        Action first = () => { calls.Add("first"); list.Remove(second); list.Add(() => calls.Add("late")); };
        second = () => calls.Add("second");
        list.Add(first);
        list.Add(second);
        list.Invoke(_s.Ui.UiRoot, "test");
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Handlers_whose_targets_stand_for_one_function_are_the_same()
    {
        // Two delegates for one script function: different objects that say they stand for the same one.
        var fnA = new ScriptFunction(7);
        var fnB = new ScriptFunction(7);
        Action a = fnA.Call, b = fnB.Call;
        var list = new UiCallbackList();
        Action plainA = new PlainTarget(7).Call, plainB = new PlainTarget(7).Call;
        list.Add(plainA);
        Assert.True(list.Add(plainB));
        list.Clear();
        list.Add(a);
        Assert.False(list.Add(b));
        Assert.True(list.Remove(b, out var removed));
        Assert.Same(a, removed);
    }

    private sealed record ScriptFunction(int Id) : IUiHandlerIdentity
    {
        public object Identity => Id;

        public void Call() { }
    }

    // Equal as records, but nothing says they stand for one function: a list keeps both.
    private sealed class PlainTarget(int id)
    {
        public int Id { get; } = id;

        public void Call() { }
    }

    [Fact]
    public void Listener_slots_keep_duplicates_and_clear_as_a_whole()
    {
        var node = _s.Touchable("n", _s.Root, Vector3.Zero, 100, 100).Node;
        var listener = UiEventListener.Get(node);
        Assert.Same(listener, UiEventListener.Get(node));
        var calls = new List<string>();
        Action<Node, bool> onPress = (n, down) => calls.Add($"{n.Name}:{down}");
        listener.Press.Add(onPress);
        listener.Press.Add(onPress);
        listener.Press.Add((_, _) => calls.Add("other"));
        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(3);
        Assert.Equal(new[] { "n:True", "n:True", "other", "n:False", "n:False", "other" }, calls);

        listener.Press.Clear();
        calls.Clear();
        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(3);
        Assert.Empty(calls);
    }

    [Fact]
    public void Switching_the_collider_off_silences_the_slots_without_removing_them()
    {
        var node = _s.Touchable("n", _s.Root, Vector3.Zero, 100, 100).Node;
        var listener = UiEventListener.Get(node);
        var calls = new List<string>();
        listener.Press.Add((_, d) => calls.Add(d ? "press" : "release"));
        listener.Drag.Add((_, d) => calls.Add("drag"));
        listener.Select.Add((_, s) => calls.Add(s ? "select" : "deselect"));
        var collider = node.GetComponent<UiBoxCollider>()!;

        collider.Enabled = false;
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(40, 0), 2);
        _s.Play(5);
        Assert.Empty(calls);

        collider.Enabled = true;
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(40, 0), 2);
        _s.Play(5);
        Assert.Equal(new[] { "select", "press", "drag", "drag", "release" }, calls);
    }

    [Fact]
    public void A_node_without_a_collider_never_gets_press_drag_or_select()
    {
        var node = _s.Ui.Sprite("bare", _s.Root, Vector3.Zero, 100, 100).Node;
        var listener = UiEventListener.Get(node);
        int calls = 0;
        listener.Press.Add((_, _) => calls++);
        listener.Drag.Add((_, _) => calls++);
        listener.Select.Add((_, _) => calls++);
        listener.Click.Add(_ => calls++);
        _s.Input.Drag(InputScene.At(0, 0), InputScene.At(40, 0), 2).Click(InputScene.At(0, 0));
        _s.Play(8);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_camera_chain_keeps_duplicates_and_removes_the_most_recent_entry_of_a_function()
    {
        var node = _s.Touchable("n", _s.Root, Vector3.Zero, 100, 100).Node;
        var calls = new List<string>();
        Action<Node> f = n => calls.Add("f:" + n.Name);
        Action<Node> g = _ => calls.Add("g");
        var chain = _s.Events.ClickChain;
        chain.Add(f);
        chain.Add(g);
        chain.Add(f);
        chain.Add(null);
        Assert.Equal(3, chain.Count);
        Assert.False(chain.RemoveLast((Action<Node>)(_ => { })));
        Assert.True(chain.RemoveLast(f));
        Assert.Same(g, chain.Handlers[^1]);

        _s.Input.Click(InputScene.At(0, 0));
        _s.Play(3);
        Assert.Equal(new[] { "f:n", "g" }, calls);
        chain.Clear();
    }
}
