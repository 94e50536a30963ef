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

    public SoakGauges(SoakShell shell)
    {
        _shell = shell;
        Rss = TieredCompilation()
            ? new("resident", "MB", 16, 0.05,
                "RSS with the runtime's tiered compilation, as the player's program runs: methods called once a round or a visit are compiled again at their "
                + "optimising tier when their calls pass its threshold, which added 13.5 MB (anonymous and shared pages, the heaps flat) between minutes 5 and 21 "
                + "of a 30-minute run and nothing after; so 16 MB + 5 % (DOTNET_TieredCompilation=0 gives the sharper figure)")
            : new("resident", "MB", 3, 0.02,
                "RSS with tiered compilation off, every method compiled once: it held within 1.1 MB from minute 4 to minute 14, so 3 MB + 2 %");
    }

    // The other tolerances come from runs of the soak (30 minutes, then 14 twice) on an otherwise quiet
    // machine: each is at least the spread a steady figure showed from one minute to the next, and small beside
    // what a leak of one object a round (five rounds a minute) or a visit (three a minute) adds in 25 minutes.
    public SoakSeries Rss { get; }
    public SoakSeries Committed { get; } = new("gc committed", "MB", 6, 0.05,
        "memory the GC holds from the system, in use or kept for later: 57.8 to 58.8 MB after minute 3, up to 61.6 before, so 6 MB + 5 %");
    public SoakSeries Heap { get; } = new("managed heap", "MB", 1, 0.02,
        "the .NET heap after full blocking collections, what is still referenced: 44.3 to 45.1 MB (frames and strings in flight), so 1 MB + 2 %");
    public SoakSeries LuaHeap { get; } = new("lua heap", "MB", 0.05, 0.05,
        "the VM's memory after a full Lua collection: 0.43 to 0.45 MB (the tables of the current round and view), so 50 KB + 5 %");
    public SoakSeries Handles { get; } = new("script handles", "", 20, 0.02,
        "live function handles, the minute's peak: 44 to 58 with the views a minute saw (each holds its buttons' handles), so 20 + 2 %");
    public SoakSeries Pooled { get; } = new("pooled nodes", "", 8, 0,
        "nodes the pools made: 26 from the first minute on; 8 allows a round with more bets on the table at once than any before");
    public SoakSeries Tweens { get; } = new("tweens", "", 12, 0.1,
        "running tweens, the minute's peak: the chips and cards in flight, 6 to 17, so 12 + 10 %");
    public SoakSeries Tasks { get; } = new("frame tasks", "", 3, 0,
        "frame tasks, the minute's peak: timers and views being made, 3 to 5, so 3");
    public SoakSeries Nodes { get; } = new("scene nodes", "", 10, 0.02,
        "every node in the loaded scenes, the minute's peak: 181 whenever the table was up (chips and cards come from the pools), so 10 + 2 %");
    public SoakSeries Files { get; } = new("open files", "", 10, 0,
        "the process's open file descriptors: 141 to 148 (each login opens a socket and closes the last; HTTP connections stay open a while), so 10");

    public IEnumerable<SoakSeries> All => new[] { Rss, Committed, Heap, LuaHeap, Handles, Pooled, Tweens, Tasks, Nodes, Files };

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
        Committed.Add(GC.GetGCMemoryInfo(GCKind.FullBlocking).TotalCommittedBytes / 1e6);
        Files.Add(OpenFiles());
        LuaHeap.Add((lua?.MemoryBytes ?? 0) / 1e6);
        Rss.Add(ResidentBytes() / 1e6);
        Handles.Add(_handles);
        Pooled.Add(_pooled);
        Tweens.Add(_tweens);
        Tasks.Add(_tasks);
        Nodes.Add(_nodes);
        _handles = _pooled = _tweens = _tasks = _nodes = 0;
    }

    // On unless the environment or the runtime's settings turn it off.
    private static bool TieredCompilation()
    {
        foreach (string name in new[] { "DOTNET_TieredCompilation", "COMPlus_TieredCompilation" })
            if (Environment.GetEnvironmentVariable(name) is { } v) return v != "0";
        return !AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) || on;
    }

    /// <summary>The last minute's resident memory by kind (Linux): anonymous, mapped files, shared (where the runtime keeps compiled code); empty elsewhere.</summary>
    public string ResidentParts { get; private set; } = string.Empty;

    // The kernel's own figures where there are some (/proc/self/status, in kB), else the runtime's working set.
    private long ResidentBytes()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return Environment.WorkingSet;
        long rss = 0, anon = 0, file = 0, shared = 0;
        foreach (string line in File.ReadLines(status))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || !long.TryParse(line.AsSpan(colon + 1).Trim().TrimEnd("kB").Trim(), out long kb)) continue;
            switch (line[..colon])
            {
                case "VmRSS": rss = kb; break;
                case "RssAnon": anon = kb; break;
                case "RssFile": file = kb; break;
                case "RssShmem": shared = kb; break;
            }
        }
        ResidentParts = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{anon / 1e3:F1}/{file / 1e3:F1}/{shared / 1e3:F1}");
        return rss * 1024;
    }

    // Linux lists them under /proc; elsewhere the figure stays 0.
    private static int OpenFiles() => Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0;

    private static int Count(Node node)
    {
        int n = 1;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) n += Count(children[i]);
        return n;
    }
}
