using Quandle.Bench.Archive;
using Quandle.Bench.Assets;
using Quandle.Bench.Lua;
using Quandle.Bench.Net;
using Quandle.Bench.PeerLove;
using Quandle.Bench.Scene;
using Quandle.Bench.Startup;
using Quandle.Bench.Views;
using Quandle.Bench.Tween;

namespace Quandle.Bench;

/// <summary>Runs the benchmarks named on the command line (all when none is named); each prints its own figures.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> s_benchmarks = new()
    {
        ["frameloop"] = FrameLoopBenchmark.Run,
        ["decompress"] = DecompressBenchmark.Run,
        ["tween"] = TweenBenchmark.Run,
        ["lua"] = LuaBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
        ["views"] = ViewsBenchmark.Run,
        ["template"] = TemplateBenchmark.Run,
        ["png"] = PngDecodeBenchmark.Run,
        ["uirender"] = Quandle.Bench.Ui.UiRenderBenchmark.Run,
        ["hittest"] = Quandle.Bench.Ui.HitTestBenchmark.Run,
        ["swapscroll"] = Quandle.Bench.Ui.SwapScrollBenchmark.Run,
        ["net"] = NetBenchmark.Run,
        ["flood"] = FloodBenchmark.Run,
        ["netcodec"] = CodecBenchmark.Run,
        ["peer-love"] = PeerLoveBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        // Hidden: the plain window the start-up benchmark measures against.
        if (args.Length >= 1 && args[0] == "raylib-window") return StartupBenchmark.PlainWindow(args[1..]);
        // Hidden: the soak's protocol bots, in their own process.
        if (args.Length > 0 && args[0] == Quandle.Bench.Soak.BotCrowd.Verb) return Quandle.Bench.Soak.BotCrowd.RunChild(args[1..]);
        // The soak runs only when named (half an hour by default), with options of its own.
        if (args.Length > 0 && args[0] == "soak")
        {
            Console.WriteLine("== soak");
            return Quandle.Bench.Soak.SoakBenchmark.Run(args[1..]);
        }
        var names = args.Length == 0 ? s_benchmarks.Keys.ToArray() : args;
        foreach (var name in names)
        {
            if (!s_benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", s_benchmarks.Keys)}, and soak (named alone: soak [--minutes N] [--bots N])");
                return 64;
            }
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
