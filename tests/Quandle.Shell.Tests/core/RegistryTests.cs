using Framework;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Core;

public sealed class RegistryTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_start_up_node_carries_the_managers_in_their_fixed_order()
    {
        var app = _shell.Registry!;
        Assert.Equal(
            new[] { "LuaManager", "NetManager", "ResManager", "PoolManager", "SoundManager", "ViewManager", "GameManager", "AppManager", "LoadManager" },
            app.managers.Select(m => m.GetType().Name));
        Assert.IsType<LuaManager>(app.Get<Manager>());
        Assert.Same(app.managers[2], app.Get<ResManager>());
        Assert.All(app.managers, m => Assert.Same(app.node, m.Node));
        Assert.Equal(ShellScenes.StartupNodeName, app.node.Name);
        Assert.Same(_shell.Engine.Scenes.Persistent, app.node.Scene);
        Assert.Equal(60, _shell.Engine.App.TargetFrameRate);
        var tweens = Quandle.Platform.Tween.TweenEngine.For(_shell.Engine);
        Assert.Equal((1250, 50), (tweens.TweenCapacity, tweens.SequenceCapacity));
    }

    [Fact]
    public void A_second_start_changes_nothing()
    {
        var app = _shell.Registry!;
        var bus = app.messager;
        var lua = app.Get<LuaManager>();
        AppSystem.Start(_shell.Engine.CreateNode("another"));
        Assert.Same(app, _shell.Registry);
        Assert.Same(bus, _shell.Registry!.messager);
        Assert.Same(lua, _shell.Registry.Get<LuaManager>());
        Assert.Equal(9, app.managers.Count);
    }

    [Fact]
    public void Debug_setting_filters_the_engine_log_at_start()
    {
        Assert.Equal(LogLevel.Error, _shell.Engine.Log.Filter);
        _shell.Shell.Config.IsDebug = true;
        AppConfig.ShowDebug(_shell.Shell);
        Assert.Equal(LogLevel.Info, _shell.Engine.Log.Filter);
    }

    [Fact]
    public void Manager_accessors_cache_and_refill_after_destruction()
    {
        var views = _shell.Registry!.Get<ViewManager>()!;
        var first = views.resMgr;
        Assert.NotNull(first);
        Assert.Same(first, views.resMgr);

        _shell.Engine.DestroyImmediate(first!);
        Assert.Null(views.resMgr);
        Assert.Null(_shell.Registry.Get<ResManager>());

        _shell.Registry.Add<ResManager>();
        var second = views.resMgr;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    private sealed class ProbeView : View, IMessage
    {
        public readonly List<string> Keys = new();
        public Action<IEventData<string>>? OnReceive;

        public void OnMessage(IEventData<string> data)
        {
            Keys.Add(data.eventKey);
            OnReceive?.Invoke(data);
        }
    }

    private ProbeView NewView(string name) => _shell.Engine.CreateNode(name).AddComponent<ProbeView>();

    [Fact]
    public void Views_receive_the_bus_while_they_live()
    {
        var app = _shell.Registry!;
        var a = NewView("a");
        app.messager.Broadcast(EventName.Enter_Lobby);
        var late = NewView("late");
        Assert.Equal(new[] { "enter_lobby" }, a.Keys);
        Assert.Empty(late.Keys);

        app.AddListener(a); // registered twice: called twice
        app.messager.Broadcast(EventName.Exit_Lobby);
        Assert.Equal(new[] { "enter_lobby", "exit_lobby", "exit_lobby" }, a.Keys);
        app.RemoveListener(a);
        var stranger = NewView("stranger");
        app.RemoveListener(stranger);
        int count = app.listenerCount;
        app.RemoveListener(stranger); // no longer registered: nothing happens
        Assert.Equal(count, app.listenerCount);
        app.messager.Broadcast(EventName.Show_More_Game);
        Assert.Equal(1, a.Keys.Count(k => k == "show_more_game"));

        a.Close(0);
        _shell.Engine.Step(0.016f);
        app.messager.Broadcast(EventName.Hide_More_Game);
        Assert.DoesNotContain("hide_more_game", a.Keys);
        Assert.Contains("hide_more_game", late.Keys);
    }

    [Fact]
    public void A_listener_may_remove_others_or_add_new_ones_during_a_dispatch()
    {
        var app = _shell.Registry!;
        var first = NewView("first");
        var second = NewView("second");
        var third = NewView("third");
        ProbeView? added = null;
        first.OnReceive = _ =>
        {
            app.RemoveListener(first);
            app.RemoveListener(second);
            added ??= NewView("added");
        };

        app.messager.Broadcast(EventName.Checking_Update);
        Assert.Single(first.Keys);
        Assert.Single(second.Keys); // was registered when the dispatch began
        Assert.Single(third.Keys);
        Assert.Empty(added!.Keys);

        app.messager.Broadcast(EventName.Checking_Update);
        Assert.Single(first.Keys);
        Assert.Single(second.Keys);
        Assert.Equal(2, third.Keys.Count);
        Assert.Single(added.Keys);
    }

    [Fact]
    public void A_listener_destroyed_during_a_dispatch_or_left_registered_after_it_is_never_called()
    {
        var app = _shell.Registry!;
        var destroyer = NewView("destroyer");
        var victim = NewView("victim");
        destroyer.OnReceive = _ => _shell.Engine.DestroyImmediate(victim.Node);
        app.messager.Broadcast(EventName.Enter_Lobby); // the victim was still in the dispatch's snapshot
        Assert.Single(destroyer.Keys);
        Assert.Empty(victim.Keys);

        // Registered a second time by hand: its destruction takes one entry off and leaves the other.
        destroyer.OnReceive = null;
        var twice = NewView("twice");
        app.AddListener(twice);
        int before = app.listenerCount;
        twice.Close(0);
        _shell.Engine.Step(0.016f);
        Assert.Equal(before - 1, app.listenerCount);
        app.messager.Broadcast(EventName.Exit_Lobby);
        Assert.Empty(twice.Keys);
        Assert.Equal(new[] { "enter_lobby", "exit_lobby" }, destroyer.Keys);
    }

    [Fact]
    public void A_throwing_listener_ends_the_dispatch_and_reaches_the_broadcaster()
    {
        var app = _shell.Registry!;
        var bad = NewView("bad");
        var after = NewView("after");
        bad.OnReceive = _ => throw new InvalidOperationException("listener failed");
        Assert.Throws<InvalidOperationException>(() => app.messager.Broadcast(EventName.Enter_Lobby));
        Assert.Empty(after.Keys);
    }
}
