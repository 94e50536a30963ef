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

    // The tolerances come from runs of the soak on an idle machine: each is a few times the spread that a
    // steady figure showed from one minute to the next, and small beside what a leak of one object per
    // round (five rounds a minute) or per table visit (two or three a minute) adds in 25 minutes.
    public SoakSeries Rss { get; } = new("resident", "MB", 12, 0.05,
        "RSS after full collections; it wandered by 10 MB from minute to minute as the GC and the allocator took and gave back pages, so 12 MB + 5 %");
    public SoakSeries Committed { get; } = new("gc committed", "MB", 8, 0.05,
        "memory the GC holds from the system, used or kept for later; its part of the wander of RSS, so 8 MB + 5 %");
    public SoakSeries Heap { get; } = new("managed heap", "MB", 1, 0.02,
        "the .NET heap after full blocking collections, what is still referenced; it moved by 0.6 MB (frames and strings in flight), so 1 MB + 2 %");
    public SoakSeries LuaHeap { get; } = new("lua heap", "MB", 0.05, 0.05,
        "the VM's memory after a full Lua collection; it moved by 10 KB (the tables of the current round and view), so 50 KB + 5 %");
    public SoakSeries Handles { get; } = new("script handles", "", 20, 0.02,
        "live function handles, the minute's peak; it moved between 46 and 57 with the views a minute saw (each holds its buttons' handles), so 20 + 2 %");
    public SoakSeries Pooled { get; } = new("pooled nodes", "", 8, 0,
        "nodes the pools made; they stop rising once the pools cover the most chips and cards on the table at once, and 8 allows a round with more bets than any before");
    public SoakSeries Tweens { get; } = new("tweens", "", 10, 0.1,
        "running tweens, the minute's peak: the chips and cards in flight, between 6 and 14, so 10 + 10 %");
    public SoakSeries Tasks { get; } = new("frame tasks", "", 3, 0,
        "frame tasks, the minute's peak: timers and views being made, between 3 and 5, so 3");
    public SoakSeries Nodes { get; } = new("scene nodes", "", 10, 0.02,
        "every node in the loaded scenes, the minute's peak: the same 181 whenever the table was up (chips and cards come from the pools), so 10 + 2 %");
    public SoakSeries Files { get; } = new("open files", "", 8, 0,
        "the process's open file descriptors (sockets, pipes, files); each login opens a socket and closes the last, so 8");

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
