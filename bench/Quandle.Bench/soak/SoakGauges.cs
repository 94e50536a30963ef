using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Bench.Soak;

/// <summary>
/// Reads the shell's figures. The counts come from the shell's read-only counters and are read once a
/// second, their highest value of each minute kept (the counts rise and fall with each round, and the
/// minute's peak covers several rounds); memory is read once a minute, after full collections of the .NET
/// heap and of the Lua VM, so what is measured is what is still held.
/// </summary>
internal sealed class SoakGauges
{
    private readonly SoakShell _shell;
    private int _handles, _pooled, _tweens, _tasks, _nodes;

    public SoakGauges(SoakShell shell) => _shell = shell;

    public SoakSeries Rss { get; } = new("resident", "MB", 8, 0.05,
        "RSS after a full collection settles once the JIT has compiled the game's paths and the GC has sized its heap; 8 MB + 5 % covers the allocator and GC segments coming and going");
    public SoakSeries Heap { get; } = new("managed heap", "MB", 2, 0.05,
        "the .NET heap after a full blocking collection: what is still referenced; 2 MB + 5 % covers the queued socket frames, log lines and strings in flight at the moment of the sample");
    public SoakSeries LuaHeap { get; } = new("lua heap", "MB", 0.5, 0.05,
        "the VM's memory after a full Lua collection; 0.5 MB + 5 % covers the tables of the current round and view");
    public SoakSeries Handles { get; } = new("script handles", "", 20, 0.02,
        "live function handles, the minute's peak: each open view holds its buttons' handles, so the peak depends on which views a minute saw; 20 + 2 % covers a view more or less, a leak of one per round passes it in a few minutes");
    public SoakSeries Pooled { get; } = new("pooled nodes", "", 8, 0,
        "nodes the pools made: they stop rising once the pools cover the most chips and cards a round holds at once; 8 covers a rare round with more bets on the table than any before");
    public SoakSeries Tweens { get; } = new("tweens", "", 10, 0.1,
        "running tweens, the minute's peak: the chips and cards of a round in flight; 10 + 10 % covers a round with more bets");
    public SoakSeries Tasks { get; } = new("frame tasks", "", 3, 0,
        "frame tasks, the minute's peak: view creation and timers; 3 covers a view opening at the moment of the sample");
    public SoakSeries Nodes { get; } = new("scene nodes", "", 30, 0.02,
        "every node in the loaded scenes, the minute's peak: views open and close, chips fly; 30 + 2 % covers a view more or less");

    public IEnumerable<SoakSeries> All => new[] { Rss, Heap, LuaHeap, Handles, Pooled, Tweens, Tasks, Nodes };

    /// <summary>Once a second: the counts, keeping the minute's highest.</summary>
    public void SampleCounts()
    {
        var lua = _shell.Lua?.Vm;
        if (lua is not null) _handles = Math.Max(_handles, lua.Functions.LiveCount);
        if (_shell.Shell.Registry?.Get<PoolManager>() is { } pools) _pooled = Math.Max(_pooled, pools.MadeNodeCount);
        _tweens = Math.Max(_tweens, TweenEngine.For(_shell.Engine).ActiveCount);
        _tasks = Math.Max(_tasks, _shell.Engine.Tasks.Count);
        int nodes = 0;
        foreach (var root in _shell.Engine.AllRoots()) nodes += Count(root);
        _nodes = Math.Max(_nodes, nodes);
    }

    /// <summary>At the end of a minute: memory after full collections, and the minute's peak counts (which start again).</summary>
    public void CloseMinute()
    {
        var lua = _shell.Lua?.Vm;
        lua?.Collect();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Heap.Add(GC.GetTotalMemory(false) / 1e6);
        LuaHeap.Add((lua?.MemoryBytes ?? 0) / 1e6);
        Rss.Add(Environment.WorkingSet / 1e6);
        Handles.Add(_handles);
        Pooled.Add(_pooled);
        Tweens.Add(_tweens);
        Tasks.Add(_tasks);
        Nodes.Add(_nodes);
        _handles = _pooled = _tweens = _tasks = _nodes = 0;
    }

    private static int Count(Node node)
    {
        int n = 1;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) n += Count(children[i]);
        return n;
    }
}
