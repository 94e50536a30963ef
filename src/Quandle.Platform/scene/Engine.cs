using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Storage;
using Quandle.Platform.Tasks;
using Quandle.Platform.Time;

namespace Quandle.Platform.Scene;

/// <summary>
/// The engine: scenes, components, frame tasks and the frame loop. Each <see cref="Step"/> runs, in order:
/// input, the log lines waiting for their listeners, Start of new components, fixed steps (accumulated at <see cref="FrameTime.FixedDeltaTime"/>),
/// updates, resumed frame tasks and delayed calls, tweens, after-updates, render, end-of-frame tasks,
/// deferred destruction. Everything here runs on the thread that owns the engine.
/// </summary>
public sealed class Engine
{
    private readonly List<IFrameSystem>[] _systems;
    private readonly List<(EngineObject Target, double Due)> _pendingDestroy = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private double _fixedAccumulator;
    private double _lastClock;
    private bool _firstFrame = true;
    private bool _paused;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new VirtualClock();
        Renderer = options.Renderer ?? new HeadlessRenderer();
        InputSource = options.Input ?? new ScriptedInput();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        Screen = options.Screen ?? new VirtualScreen();
        App = options.App ?? new AppEnvironment();
        Log = options.Log ?? new EngineLog();
        StartupTrace = options.StartupTrace ?? StartupTrace.Off;
        Settings = options.Settings ?? new SettingsStore(Path.Combine(App.PersistentDataPath, "settings.json"), Log);
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
        Components = new ComponentRegistry();
        Tasks = new FrameTaskScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Scenes = new SceneManager(this);
        BuiltIns = new Assets.BuiltInResources(this);
        _lastClock = Clock.Now;
    }

    public IClock Clock { get; }
    public IRenderer Renderer { get; }
    public IInputSource InputSource { get; }
    public InputState Input { get; } = new();
    public IClipboard Clipboard { get; }
    public IScreen Screen { get; }
    public AppEnvironment App { get; }
    public SettingsStore Settings { get; }

    /// <summary>This engine's log; everything running in it writes here.</summary>
    public EngineLog Log { get; }

    /// <summary>The time stamps of this run's start-up steps (off unless the host asked for them).</summary>
    public StartupTrace StartupTrace { get; }

    /// <summary>What the layers above attach to this engine (the shell's context), by type.</summary>
    public EngineServices Services { get; } = new();
    public FrameTime Time { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>The node templates built into the executable that this engine's scenes instantiate by name.</summary>
    public Assets.BuiltInResources BuiltIns { get; }
    public FrameTaskScheduler Tasks { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    internal ComponentRegistry Components { get; }

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    public bool IsPaused => _paused;

    public bool IsShutDown { get; private set; }

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Add(system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    // ----- nodes -----

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name, parent?.Scene ?? Scenes.ActiveScene);
        if (parent is null) node.Scene.AddRoot(node);
        else node.SetParent(parent, worldPositionStays: false);
        return node;
    }

    /// <summary>Every root of every loaded scene, the kept-across-scenes ones included.</summary>
    public IEnumerable<Node> AllRoots()
    {
        foreach (var r in Scenes.Persistent.Roots) yield return r;
        foreach (var s in Scenes.Loaded)
            foreach (var r in s.Roots) yield return r;
    }

    /// <summary>An active node by name anywhere in the loaded scenes, or a "/" path from a root.</summary>
    public Node? FindNode(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var r in AllRoots())
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var n = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (n is not null && n.ActiveInHierarchy) return n;
            }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var n = FindActive(r, nameOrPath, n => n.Name == nameOrPath);
            if (n is not null) return n;
        }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var r in AllRoots())
        {
            var n = FindActive(r, tag, n => n.Tag == tag);
            if (n is not null) return n;
        }
        return null;
    }

    private static Node? FindActive(Node n, string key, Func<Node, bool> match)
    {
        if (!n.ActiveInHierarchy) return null;
        if (match(n)) return n;
        foreach (var c in n.Children)
        {
            var r = FindActive(c, key, match);
            if (r is not null) return r;
        }
        return null;
    }

    public void KeepAcrossScenes(Node node) => Scenes.KeepAcrossScenes(node);

    /// <summary>Destroys a node (with its subtree) or a component at the end of the frame, or after a delay.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay <= 0) target.IsDestroyPending = true;
        _pendingDestroy.Add((target, Time.TimeAsDouble + Math.Max(0, delay)));
    }

    /// <summary>Destroys at once; for teardown paths that cannot wait for the frame's end.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case Node n: n.DestroyImmediateInternal(); break;
            case Component c: c.DestroyInternal(fromNode: false); break;
        }
    }

    // ----- call guard -----

    /// <summary>Runs one component call-back; an exception is logged and ends only that call-back.</summary>
    internal void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.Name}'");
        }
    }

    // ----- frame loop -----

    /// <summary>One frame with the clock's own elapsed time (the window's loop).</summary>
    public void Step()
    {
        double now = Clock.Now;
        double dt = _firstFrame ? 0 : now - _lastClock;
        _lastClock = now;
        RunFrame((float)dt);
    }

    /// <summary>One frame of exactly <paramref name="dt"/> seconds; a virtual clock is advanced by it.</summary>
    public void Step(float dt)
    {
        if (Clock is VirtualClock vc) vc.Advance(dt);
        _lastClock = Clock.Now;
        RunFrame(dt);
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    private void RunFrame(float rawDt)
    {
        if (IsShutDown) throw new InvalidOperationException("the engine was shut down");
        _firstFrame = false;
        var t = Time;
        float unscaled = Math.Clamp(rawDt, 0f, t.MaximumDeltaTime);
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.UnscaledTimeAsDouble += unscaled;
        t.TimeAsDouble += t.DeltaTime;
        t.RealtimeSinceStartup = (float)Clock.Now;

        PollInput();
        // The log's listeners (the console) hear what was logged since the last frame, on this thread.
        Log.DeliverPending();
        Scenes.RunPending();
        // New components start before their first fixed step as well as before their first update.
        Components.RunPendingStarts();
        RunFixedSteps();

        Components.RunPendingStarts();
        var updates = Components.Updates;
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var c = updates[i];
            if (c is null) continue;
            try { c.InvokeUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.Update on '{c.Name}'"); }
        }

        Tasks.OnAfterUpdates();
        DelayedCalls.Run();
        RunSystems(FramePhase.Tweens);

        var late = Components.LateUpdates;
        for (int i = 0, n = late.Count; i < n; i++)
        {
            var c = late[i];
            if (c is null) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.LateUpdate on '{c.Name}'"); }
        }
        RunSystems(FramePhase.LateUpdate);

        Renderer.BeginFrame(ClearColor);
        try { RunSystems(FramePhase.Render); }
        finally { Renderer.EndFrame(); }

        Tasks.OnEndOfFrame();
        RunDeferredDestruction();
        Components.Compact();
        Settings.Save();
    }

    private void PollInput()
    {
        Input.BeginFrame();
        try { InputSource.Poll(Input); }
        catch (Exception ex) { Log.Exception(ex, "input"); }
        Input.EndPoll();
        RunSystems(FramePhase.Input);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        _fixedAccumulator += t.DeltaTime;
        // A small tolerance keeps 1/50 s frames from drifting to 0 or 2 steps through float rounding.
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-6)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            var fixedList = Components.FixedUpdates;
            for (int i = 0, n = fixedList.Count; i < n; i++)
            {
                var c = fixedList[i];
                if (c is null) continue;
                try { c.InvokeFixedUpdate(); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.FixedUpdate on '{c.Name}'"); }
            }
            t.InFixedStep = false;
            Tasks.OnFixedStep();
            RunSystems(FramePhase.FixedStep);
        }
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Tick(this); }
            catch (Exception ex) { Log.Exception(ex, $"{phase} system {list[i].GetType().Name}"); }
        }
    }

    private void RunDeferredDestruction()
    {
        if (_pendingDestroy.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = _pendingDestroy.Count - 1; i >= 0; i--)
        {
            if (_pendingDestroy[i].Due <= now)
            {
                _destroyBatch.Add(_pendingDestroy[i].Target);
                _pendingDestroy.RemoveAt(i);
            }
        }
        for (int i = _destroyBatch.Count - 1; i >= 0; i--)
        {
            var target = _destroyBatch[i];
            if (target.IsDestroyed) continue;
            try { DestroyImmediate(target); }
            catch (Exception ex) { Log.Exception(ex, $"destroying {target}"); }
        }
        _destroyBatch.Clear();
    }

    // ----- application state -----

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        App.IsFocused = !paused;
        var list = Components.PauseListeners;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var c = list[i];
            if (c is null) continue;
            try { c.InvokePause(paused); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.OnApplicationPause on '{c.Name}'"); }
        }
    }

    /// <summary>Destroys every node (their OnDestroy call-backs run) and writes the stored settings.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (var root in AllRoots().ToArray())
        {
            try { root.DestroyImmediateInternal(); }
            catch (Exception ex) { Log.Exception(ex, $"destroying {root.Name}"); }
        }
        IsShutDown = true;
        try { Settings.Flush(); }
        catch (Exception ex) { Log.Exception(ex, "saving settings"); }
    }
}
