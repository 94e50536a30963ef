/*
 * Plays one scripted drag against two builds of the same scene, with and without the list
 * component, and prints the comparison. Run makes the names once and calls Measure for each case;
 * Measure builds its own engine and scene, wraps the panel's clip-moved handler with a timer,
 * plays the drag once as a warm-up and then again while measuring, and hands back a Result. The
 * handler's time reaches the frame loop through a tick counter that the wrapper and the loop
 * share, so the wrapper must be in place before the first queued frame is stepped.
 */
using System.Diagnostics;
using System.Numerics;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Bench.Ui;

/// <summary>
/// A list of 100,000 players shown through a pool of 16 rows (a sprite and a label each), dragged by scripted
/// flicks for 10 s of 60 fps frames, rendered headless. Timed: the recycling pass (the panel's clip-moved handler
/// of the list, fills included) in every frame, against 2% of a 60 fps frame; and the whole frame against the
/// same drag of the same pool without the list component, measured in the same run. Counted: the nodes made or
/// destroyed and the bytes allocated during the drag.
/// </summary>
public static class SwapScrollBenchmark
{
    private const double FrameMs = 1000.0 / 60.0;
    /// <summary>
    /// 16.667 ms * 0.02 = 0.333 ms, so a mean pass of 0.1 ms prints a ratio of 0.300.
    /// </summary>
    private const double BudgetMs = FrameMs * 0.02;
    private const int Items = 100_000;
    private const int Pool = 16;
    private const int Frames = 600;

    public static void Run()
    {
        // Made before either run, so filling a row during the drag only looks up an existing
        // string and adds no string building to the measured bytes.
        var names = new string[Items];
        for (int i = 0; i < Items; i++) names[i] = "Player " + (i + 1);

        var with = Measure(names, recycling: true);
        var without = Measure(names, recycling: false);

        Console.WriteLine($"swapscroll.pass: recycling pass of a {Items:N0}-item list ({Pool} rows), {with.Recycled} rows recycled in {Frames} frames: " +
            $"{with.PassMeanMs * 1000:F2} us a frame on average, {with.PassMaxMs * 1000:F2} us at most");
        Console.WriteLine($"swapscroll.budget: {with.PassMeanMs:F4} ms of {BudgetMs:F4} ms (2% of a 60 fps frame): ratio {with.PassMeanMs / BudgetMs:F3}; the slowest frame's pass: ratio {with.PassMaxMs / BudgetMs:F3}");
        Console.WriteLine($"swapscroll.frame: a whole drag frame (input, scroll view, recycling, interface refresh, headless draw): {with.FrameMs * 1000:F1} us");
        Console.WriteLine($"swapscroll.reference: the same drag of the same {Pool} rows without recycling: {without.FrameMs * 1000:F1} us; ratio {with.FrameMs / without.FrameMs:F2}");
        // With a reference of 0 there is nothing to divide by, so the count itself stands as the
        // ratio.
        Console.WriteLine($"swapscroll.nodes: {with.NodesMade} nodes made and {with.NodesGone} destroyed while dragging (reference 0: ratio {with.NodesMade + with.NodesGone})");
        // One byte is added to both sides so that a reference of 0 can be divided by: 0 against 0
        // gives 1.00, and 99 against 0 gives 100.00.
        Console.WriteLine($"swapscroll.alloc: {with.Bytes} bytes allocated over {Frames} frames ({(double)with.Bytes / Frames:F1} a frame; reference without recycling {without.Bytes}): ratio {(with.Bytes + 1.0) / (without.Bytes + 1.0):F2}");
    }

    /// <summary>
    /// Times are in milliseconds; the pass figures stay 0 when the panel had no clip-moved handler
    /// to wrap.
    /// </summary>
    private sealed record Result(double PassMeanMs, double PassMaxMs, double FrameMs, int Recycled, int NodesMade, int NodesGone, long Bytes);

    private static Result Measure(string[] names, bool recycling)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions
            {
                Log = new EngineLog { StderrEnabled = false },
                App = new AppEnvironment { PersistentDataPath = dir, StreamingAssetsPath = dir },
                Screen = new VirtualScreen(1280, 720),
                Renderer = new HeadlessRenderer(),
            });
            var root = engine.CreateNode("UI Root");
            root.AddComponent<UiRoot>();
            engine.CreateNode("Camera", root).AddComponent<UiCamera>();
            UiSystem.Of(engine).DefaultFont = UiFont.FromSystem("DejaVu Sans");
            var atlas = WhiteAtlas();

            var node = engine.CreateNode("Board", root);
            // Kept inactive while it is put together, so that the list is activated with its index
            // range, row spacing and fill callback already set.
            node.SetActive(false);
            var panel = node.AddComponent<UiPanel>();
            panel.Clipping = UiClipping.HardClip;
            panel.BaseClipRegion = new Vector4(0, 0, 600, 560);
            var scroll = node.AddComponent<UiScrollView>();
            scroll.Movement = UiScrollMovement.Vertical;
            scroll.ContentPivot = UiPivot.Top;
            for (int k = 0; k < Pool; k++)
            {
                var row = engine.CreateNode("Row", node);
                // Rows sit 50 apart from 255 down to -495: 16 rows span 800 units against a clip
                // height of 560, which leaves spare rows outside the view to recycle.
                row.LocalPosition = new Vector3(0, 255 - 50 * k, 0);
                var back = row.AddComponent<UiSprite>();
                back.Atlas = atlas;
                back.SpriteName = "white";
                back.SetDimensions(580, 44);
                row.AddComponent<UiBoxCollider>();
                row.AddComponent<UiDragScrollView>();
                var text = engine.CreateNode("Text", row).AddComponent<UiLabel>();
                text.Overflow = UiLabelOverflow.ResizeFreely;
                text.FontSize = 24;
                text.Depth = 1;
                text.Text = names[k];
            }
            int recycled = 0;
            UISwapScrollView? list = null;
            if (recycling)
            {
                list = node.AddComponent<UISwapScrollView>();
                list.maxIndex = Items - 1;
                list.rowSpacing = 50;
                list.onInitializeItem = (item, index) =>
                {
                    // Child 0 is the label, the row's only child. The index goes straight into the
                    // names, so maxIndex has to stay at Items - 1.
                    item.GetChild(0).GetComponent<UiLabel>()!.Text = names[index];
                    recycled++;
                };
            }
            node.SetActive(true);
            engine.Step(1f / 60f);

            // Time the list's own clip-moved handler.
            long passTicks = 0;
            // Read only after activation and one step, when the handler to be timed is there; the
            // replacement still calls it. Without a handler nothing is wrapped and passTicks stays
            // 0.
            if (panel.OnClipMove is { } pass)
            {
                panel.OnClipMove = p =>
                {
                    long t0 = Stopwatch.GetTimestamp();
                    pass(p);
                    // Added up rather than overwritten, so several calls in one frame all count;
                    // the frame loop takes the difference.
                    passTicks += Stopwatch.GetTimestamp() - t0;
                };
            }

            var input = (ScriptedInput)engine.InputSource;
            void Queue()
            {
                // Flicks up the list: press low, move up 50 pixels a frame, let go and glide a third of a second.
                int queued = 0;
                while (queued < Frames)
                {
                    input.Drag(new Vector2(640, 360 - 250), new Vector2(640, 360 + 250), steps: 10);
                    input.Idle(20);
                    // Each flick counts as 32 frames, so 19 flicks are queued, 608 frames for the
                    // 600 wanted.
                    queued += 32;
                }
            }
            Queue(); // warm: the same drag once before measuring
            while (input.PendingFrames > 0) engine.Step(1f / 60f);
            // Drops the fills of the start and the warm-up. The list is not moved back, so the
            // measured drag carries on from where the warm-up left it.
            recycled = 0;
            Queue();

            // Identities are compared rather than totals, because one node destroyed and another
            // made would leave the total unchanged. Both sets are filled outside the byte count,
            // which their own growth would otherwise raise.
            var nodes = new HashSet<int>();
            Collect(root, nodes);
            double maxPass = 0;
            long frameTicks = 0, totalPass = 0;
            int frames = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // Ends early if the queue runs dry, so the means below divide by the frames really
            // stepped.
            while (frames < Frames && input.PendingFrames > 0)
            {
                long before = passTicks;
                long f0 = Stopwatch.GetTimestamp();
                engine.Step(1f / 60f);
                frameTicks += Stopwatch.GetTimestamp() - f0;
                long spent = passTicks - before;
                totalPass += spent;
                maxPass = Math.Max(maxPass, spent * 1000.0 / Stopwatch.Frequency);
                frames++;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var after = new HashSet<int>();
            Collect(root, after);
            int made = after.Count(id => !nodes.Contains(id)), gone = nodes.Count(id => !after.Contains(id));
            // Warns when the drag covered little of the list, since the figures would then say
            // little about recycling; the result is still returned.
            if (recycling && list!.LastRealIndex < 200) Console.WriteLine($"swapscroll: the drag reached only index {list.LastRealIndex}");
            engine.Shutdown();
            // At 10,000,000 ticks a second, 6,000,000 ticks are 600 ms, or 1 ms a frame over 600
            // frames.
            double toMs = 1000.0 / Stopwatch.Frequency;
            return new Result(totalPass * toMs / frames, maxPass, frameTicks * toMs / frames, recycled, made, gone, bytes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Adds the node itself and then everything below it, by instance id, since all the rows share
    /// one name.
    /// </summary>
    private static void Collect(Node node, HashSet<int> ids)
    {
        ids.Add(node.InstanceId);
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), ids);
    }

    private static Atlas WhiteAtlas()
    {
        // The pixels are filled before Apply, and the one sprite covers the whole page under the
        // name the rows ask for.
        var page = new Texture(8, 8, "white");
        page.Pixels.AsSpan().Fill(255);
        page.Apply();
        var atlas = new Atlas("bench", page);
        atlas.Add(new AtlasSprite("white", 0, 0, 8, 8));
        return atlas;
    }
}
