using Quandle.Platform.Log;

namespace Quandle.Platform.Tests.Logging;

/// <summary>Listeners of the engine log hear every line on the main thread, when the frame loop hands them over.</summary>
[Collection(AllocationCollection.Name)]
public sealed class EngineLogListenerTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Lines_from_worker_threads_reach_the_listener_on_the_main_thread_in_order_only_when_the_frame_loop_runs()
    {
        const int Workers = 4, PerWorker = 2000;
        int mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string Message, LogLevel Level)>();
        var threads = new HashSet<int>();
        _t.EngineLog.MessageReceived += (message, _, level) =>
        {
            heard.Add((message, level));
            threads.Add(Environment.CurrentManagedThreadId);
            if (message == "main 0") _t.EngineLog.Info("said while listening"); // comes with the next frame
        };

        _t.EngineLog.Info("main 0");
        var workers = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < PerWorker; i++)
            {
                if (i % 3 == 0) _t.EngineLog.Error($"w{w} {i}");
                else _t.EngineLog.Info($"w{w} {i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Empty(heard);
        var logged = _t.Log.Lines; // the sinks' order is the log's order

        _t.Engine.Step(1f / 60f);
        Assert.Equal(logged.Select(l => (l.Message, l.Level)), heard);
        Assert.Equal(Workers * PerWorker + 1, heard.Count);
        Assert.Equal(new[] { mainThread }, threads);
        for (int w = 0; w < Workers; w++)
        {
            var mine = heard.Where(h => h.Message.StartsWith($"w{w} ", StringComparison.Ordinal)).Select(h => int.Parse(h.Message[(h.Message.IndexOf(' ') + 1)..]));
            Assert.Equal(Enumerable.Range(0, PerWorker), mine);
        }

        _t.Engine.Step(1f / 60f);
        Assert.Equal("said while listening", heard[^1].Message);
        Assert.Equal(Workers * PerWorker + 2, heard.Count);
    }

    [Fact]
    public void A_failing_listener_leaves_the_others_their_lines_and_a_backlog_past_the_cap_is_told_not_hidden()
    {
        var heard = new List<string>();
        _t.EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("broken console");
        _t.EngineLog.MessageReceived += (message, _, _) => heard.Add(message);
        for (int i = 0; i < EngineLog.MaxWaitingLines + 2; i++) _t.EngineLog.Info("x");
        _t.Engine.Step(1f / 60f);
        Assert.Equal(EngineLog.MaxWaitingLines + 1, heard.Count);
        Assert.Equal("engine log: 2 lines did not reach the listeners, more than 100000 waited for the frame loop", heard[^1]);
        Assert.True(_t.Log.Contains("log listener failed: InvalidOperationException: broken console"));
    }

    [Fact]
    public void Handing_lines_over_allocates_nothing_on_the_main_thread()
    {
        int heard = 0;
        _t.EngineLog.MessageReceived += (_, _, _) => heard++;
        var lines = Enumerable.Range(0, 500).Select(i => "line " + i).ToArray();
        void LogFromWorker()
        {
            var worker = new Thread(() => { foreach (var line in lines) _t.EngineLog.Info(line); });
            worker.Start();
            worker.Join();
        }
        for (int i = 0; i < 5; i++)
        {
            LogFromWorker();
            _t.Engine.Step(1f / 60f);
        }

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            LogFromWorker();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _t.Engine.Step(1f / 60f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(25 * lines.Length, heard);
    }
}
