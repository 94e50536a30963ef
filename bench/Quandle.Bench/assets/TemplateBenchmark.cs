using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quandle.Platform.App;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Assets;

/// <summary>
/// Loading a 500-node template from its bundle and instantiating it 100 times. The reference is the same
/// tree built by hand in the same run (nodes, transforms, one configured component each).
/// </summary>
public static class TemplateBenchmark
{
    private const int Nodes = 500;
    private const int Instances = 100;

    private sealed class Widget : Component
    {
        public float Width;
        public int Depth;
        public string Label = string.Empty;
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var registry = new ComponentLoaderRegistry(new ComponentLoaderEntry("Widget", f =>
            {
                float width = f.Float("width", 100f, min: 0f);
                int depth = f.Int("depth", 0);
                string label = f.String("label", string.Empty);
                return ComponentRecipe.Of(n =>
                {
                    var w = n.AddComponent<Widget>();
                    w.Width = width;
                    w.Depth = depth;
                    w.Label = label;
                    return w;
                });
            }));
            string bundlePath = Path.Combine(dir, "bigview.ass");
            var writer = new BundleWriter();
            writer.AddAsset("BigView", AssetType.Template, "BigView.json", Encoding.UTF8.GetBytes(TemplateJson()));
            writer.Save(bundlePath);

            var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
            var parent = engine.CreateNode("Canvas");

            // Warm both paths up (JIT) before measuring.
            var warm = ResourceBundle.Open(bundlePath, registry);
            var template = warm.LoadAsset<NodeTemplate>("BigView")!;
            Destroy(engine, template.Instantiate(parent));
            Destroy(engine, BuildByHand(engine, parent));
            warm.Unload(true);

            long loadStart = Stopwatch.GetTimestamp();
            var bundle = ResourceBundle.Open(bundlePath, registry);
            template = bundle.LoadAsset<NodeTemplate>("BigView")!;
            double load = Stopwatch.GetElapsedTime(loadStart).TotalSeconds;

            double byTemplate = Time(() => template.Instantiate(parent), engine);
            double byHand = Time(() => BuildByHand(engine, parent), engine);
            bundle.Unload(true);
            engine.Shutdown();

            Console.WriteLine($"template of {template.NodeCount} nodes: open bundle and load {load * 1e3:F2} ms");
            Console.WriteLine($"instantiate:   {byTemplate * 1e3 / Instances:F3} ms per instance ({Instances} instances)");
            Console.WriteLine($"built by hand: {byHand * 1e3 / Instances:F3} ms per instance (reference)");
            Console.WriteLine($"ratio instantiate / by hand: {byTemplate / byHand:F2}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Times only the making of each instance; a frame runs after each (untimed), as in a game, so the
    /// engine's queue of components waiting for their first frame does not pile up across instances.
    /// </summary>
    private static double Time(Func<Node> make, Engine engine)
    {
        var made = new List<Node>(Instances);
        long ticks = 0;
        for (int i = 0; i < Instances; i++)
        {
            long start = Stopwatch.GetTimestamp();
            made.Add(make());
            ticks += Stopwatch.GetTimestamp() - start;
            engine.Step(1f / 60f);
        }
        foreach (var n in made) Destroy(engine, n);
        return ticks / (double)Stopwatch.Frequency;
    }

    private static void Destroy(Engine engine, Node node) => engine.DestroyImmediate(node);

    /// <summary>A root with 20 panels of 24 leaves each, plus the panels' own nodes: 500 nodes, one widget each.</summary>
    private static string TemplateJson()
    {
        var sb = new StringBuilder("{ \"format\": 1, \"root\": { \"name\": \"BigView\", \"layer\": 5, \"components\": [ { \"type\": \"Widget\", \"label\": \"root\" } ], \"children\": [");
        int count = 1;
        for (int p = 0; count < Nodes; p++)
        {
            if (p > 0) sb.Append(',');
            sb.Append($"{{ \"name\": \"Panel{p}\", \"position\": [{p * 10}, 0, 0], \"components\": [ {{ \"type\": \"Widget\", \"depth\": {p} }} ], \"children\": [");
            count++;
            for (int l = 0; l < 24 && count < Nodes; l++, count++)
            {
                if (l > 0) sb.Append(',');
                sb.Append($"{{ \"name\": \"Item{l}\", \"position\": [0, {l * -20}, 0], \"rotation\": [0, 0, {l}], \"scale\": [1, 1, 1], \"components\": [ {{ \"type\": \"Widget\", \"width\": {40 + l}, \"depth\": {l}, \"label\": \"item {l}\" }} ] }}");
            }
            sb.Append("] }");
        }
        sb.Append("] } }");
        return sb.ToString();
    }

    private static Node BuildByHand(Engine engine, Node parent)
    {
        var root = engine.CreateNode("BigView", parent);
        root.SetActive(false);
        root.Layer = 5;
        root.AddComponent(new Widget { Label = "root" });
        int count = 1;
        for (int p = 0; count < Nodes; p++)
        {
            var panel = engine.CreateNode("Panel" + p, root);
            panel.Layer = 5;
            panel.LocalPosition = new Vector3(p * 10, 0, 0);
            panel.AddComponent(new Widget { Depth = p });
            count++;
            for (int l = 0; l < 24 && count < Nodes; l++, count++)
            {
                var item = engine.CreateNode("Item" + l, panel);
                item.Layer = 5;
                item.LocalPosition = new Vector3(0, l * -20, 0);
                item.LocalEulerAngles = new Vector3(0, 0, l);
                item.LocalScale = Vector3.One;
                item.AddComponent(new Widget { Width = 40 + l, Depth = l, Label = "item " + l });
            }
        }
        root.SetActive(true);
        return root;
    }
}
