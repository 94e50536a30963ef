using System.Diagnostics;
using System.Text;
using Extension;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Views;

/// <summary>
/// The script-bound views' costs in a started shell: frames (and time) from CreateView to the script function
/// for a 300-node view template, and GetPool + ReleasePool per node against plain SetParent + SetActive of the
/// same node (the reference), with the bytes a steady round of reuse allocates.
/// </summary>
public static class ViewsBenchmark
{
    private const int PoolRounds = 20_000;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-views-bench-").FullName;
        try
        {
            var shell = StartShell(dir);
            var engine = shell.Engine;
            var lua = shell.Registry!.Get<LuaManager>()!;

            long start = Stopwatch.GetTimestamp();
            int frames = 0;
            lua.Vm!.DoString("Done = false Extension.XUtils.GetViewManager():CreateView('BigView', function(n) Done = true end)", "=bench");
            while (!lua.InvokeString<bool>("return Done") && frames < 100) { engine.Step(1f / 60); frames++; }
            double createMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Console.WriteLine($"CreateView of a 300-node template: {frames} frames to the script function, {createMs:F1} ms in all");

            var gm = shell.Registry.Get<GameManager>()!;
            gm.CreatePool("chips", 8, 64, "Chip");
            var table = engine.CreateNode("Table");
            var spare = engine.CreateNode("Spare");
            var plain = engine.CreateNode("plain");
            for (int i = 0; i < 1000; i++) gm.ReleasePool("chips", gm.GetPool("chips", table)!); // warm

            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PoolRounds; i++)
            {
                plain.SetParent(table, true);
                plain.SetActive(true);
                plain.SetParent(spare, false);
                plain.SetActive(false);
            }
            double reference = Stopwatch.GetElapsedTime(t0).TotalSeconds / PoolRounds;

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PoolRounds; i++) gm.ReleasePool("chips", gm.GetPool("chips", table)!);
            double pooled = Stopwatch.GetElapsedTime(t1).TotalSeconds / PoolRounds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

            Console.WriteLine($"SetParent + SetActive there and back (reference): {reference * 1e6:F2} us");
            Console.WriteLine($"GetPool + ReleasePool: {pooled * 1e6:F2} us per node, ratio {pooled / reference:F2}, {bytes / (double)PoolRounds:F1} B per round");
            engine.Shutdown();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static ShellContext StartShell(string dir)
    {
        var engine = new Engine(new EngineOptions
        {
            Log = new EngineLog { StderrEnabled = false },
            App = new AppEnvironment { PersistentDataPath = Path.Combine(dir, "appdata"), StreamingAssetsPath = Path.Combine(dir, "assets") },
        });
        string data = engine.App.PersistentDataPath + "/GameFramework/";
        Directory.CreateDirectory(data + "lua");
        File.WriteAllText(data + "lua/LuaHost.lua", "-- no beats needed\n");
        File.WriteAllText(data + "lua/Version.lua", "Version = {} function Version.OnVersion() end\n");
        File.WriteAllText(data + AppConfig.DataName + ".txt", AppConfig.VersionCode);
        engine.Settings.SetInt(AppConfig.PackageName, 1250);
        Directory.CreateDirectory(data + "res");
        WriteTemplate(data + "res/", "BigView", BigTree(300));
        WriteTemplate(data + "res/", "Chip", """{ "format": 1, "root": { "name": "Chip" } }""");
        var shell = new ShellContext(engine);
        ShellScenes.Register(engine);
        engine.Scenes.Load((int)GameScene.Main);
        engine.Run(2, 1f / 60);
        return shell;
    }

    private static string BigTree(int nodes)
    {
        var sb = new StringBuilder("""{ "format": 1, "root": { "name": "BigView", "children": [""");
        // 30 groups of 9 children: 1 + 30 + 270 = 301 nodes.
        for (int g = 0; g < 30; g++)
        {
            if (g > 0) sb.Append(',');
            sb.Append($$"""{ "name": "g{{g}}", "position": [{{g}}, 0, 0], "children": [""");
            for (int c = 0; c < 9; c++) sb.Append(c > 0 ? "," : "").Append($$"""{ "name": "n{{c}}" }""");
            sb.Append("]}");
        }
        sb.Append("]}}");
        _ = nodes;
        return sb.ToString();
    }

    private static void WriteTemplate(string res, string name, string json)
    {
        var w = new BundleWriter();
        w.AddAsset(name, AssetType.Template, name + ".json", Encoding.UTF8.GetBytes(json));
        w.Save(res + ResManager.BundleFileName(name));
    }
}
