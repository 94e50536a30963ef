using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tests.Scene;

public sealed class SceneGraphTests : IDisposable
{
    private readonly TestEngine _t = new();
    private Engine E => _t.Engine;

    public void Dispose() => _t.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 90 }, { 30, 0, 0 }, { 0, 45, 0 }, { 10, 20, 30 }, { 80, 170, 260 }, { 0, 0, 359 },
    };

    [Fact]
    public void A_node_named_by_a_number_reads_and_finds_as_its_decimal_text_and_allocates_nothing_to_be_renamed()
    {
        var parent = E.CreateNode("list");
        var n = E.CreateNode("Item", parent);
        Assert.False(n.TryGetNameNumber(out _));
        n.SetNameNumber(-12);
        Assert.True(n.TryGetNameNumber(out int i) && i == -12);
        Assert.Equal("-12", n.Name);
        Assert.Same(n, parent.Find("-12"));
        n.Name = "7";
        Assert.True(n.TryGetNameNumber(out i) && i == 7);
        n.SetNameNumber(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 1000; k++)
        {
            n.SetNameNumber(k);
            n.TryGetNameNumber(out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999", n.Name);
    }

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var n = E.CreateNode("n");
        n.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), n.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void A_z_rotation_turns_x_toward_y_and_world_placement_composes_down_the_tree()
    {
        var parent = E.CreateNode("parent");
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = E.CreateNode("child", parent);
        child.LocalPosition = new Vector3(10, 0, 0);

        Near(new Vector3(100, 20, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles, 0.01f);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(100, 40, 0);
        Near(new Vector3(20, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_only_when_asked()
    {
        var a = E.CreateNode("a");
        a.LocalPosition = new Vector3(50, 50, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 30);
        var b = E.CreateNode("b");
        b.LocalPosition = new Vector3(-20, 10, 0);
        var item = E.CreateNode("item", a);
        item.LocalPosition = new Vector3(5, 0, 0);
        Vector3 world = item.Position;

        item.SetParent(b, worldPositionStays: true);
        Near(world, item.Position);
        Near(new Vector3(0, 0, 30), item.EulerAngles, 0.01f);

        Vector3 localUnderB = item.LocalPosition;
        item.SetParent(a, worldPositionStays: false);
        Near(localUnderB, item.LocalPosition);
        Near(a.TransformPoint(localUnderB), item.Position);
        Assert.True(Vector3.Distance(world, item.Position) > 1f);
    }

    [Fact]
    public void Children_keep_their_order_and_cycles_are_refused()
    {
        var root = E.CreateNode("root");
        var a = E.CreateNode("a", root);
        var b = E.CreateNode("b", root);
        var c = E.CreateNode("c", root);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(n => n.Name));
        Assert.Same(b, root.Find("b"));
        var deep = E.CreateNode("deep", b);
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        Assert.NotEqual(a.InstanceId, b.InstanceId);
    }

    [Fact]
    public void Awake_waits_for_activation_and_destruction_waits_for_the_frame_end()
    {
        var journal = new List<string>();
        var parent = E.CreateNode("parent");
        parent.SetActive(false);
        var child = E.CreateNode("child", parent);
        var rec = child.AddComponent(new Recorder { Journal = journal });
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        Assert.True(child.ActiveInHierarchy);

        journal.Clear();
        E.Step(0.016f);
        journal.RemoveAll(j => j == "r.FixedUpdate");
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate" }, journal);

        journal.Clear();
        E.Destroy(parent);
        Assert.False(rec.IsDestroyed);
        Assert.True(child.Exists());
        E.Step(0.016f);
        journal.RemoveAll(j => j == "r.FixedUpdate");
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.False(child.Exists());
        Assert.False(rec.Exists());
        Assert.Null(E.FindNode("child"));
    }

    [Fact]
    public void A_disabled_component_gets_no_ticks_and_starts_when_enabled()
    {
        var journal = new List<string>();
        var node = E.CreateNode("n");
        var rec = new Recorder { Journal = journal, Enabled = false };
        node.AddComponent(rec);
        E.Run(2);
        Assert.Equal(new[] { "r.Awake" }, journal);
        rec.Enabled = true;
        E.Step(0.016f);
        journal.RemoveAll(j => j == "r.FixedUpdate");
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Delayed_destruction_and_pause_reach_components()
    {
        var journal = new List<string>();
        var node = E.CreateNode("n");
        node.AddComponent(new Recorder { Journal = journal });
        E.SetPaused(true);
        E.SetPaused(false);
        Assert.Contains("r.Pause", journal);
        Assert.Contains("r.Resume", journal);

        E.Destroy(node, 0.5f);
        E.Run(4, 0.1f);
        Assert.True(node.Exists());
        E.Run(2, 0.1f);
        Assert.False(node.Exists());
    }

    [Fact]
    public void Nodes_kept_across_scenes_survive_a_scene_change()
    {
        E.Scenes.Register(0, "first", _ => { E.CreateNode("keeper"); E.CreateNode("local"); });
        E.Scenes.Register(1, "second", _ => E.CreateNode("other"));
        E.Scenes.Load(0);
        var keeper = E.FindNode("keeper")!;
        var local = E.FindNode("local")!;
        var kid = E.CreateNode("kid", keeper);
        E.KeepAcrossScenes(kid); // marks the whole root

        E.Scenes.Load(1);
        E.Step(0.016f);
        Assert.True(keeper.Exists());
        Assert.True(kid.Exists());
        Assert.False(local.Exists());
        Assert.NotNull(E.FindNode("other"));

        var extra = E.Scenes.Load(0, SceneMode.Additive);
        Assert.Equal("second", E.Scenes.ActiveScene.Name);
        Assert.Contains(extra, E.Scenes.Loaded);
        E.Scenes.Unload(extra);
        E.Step(0.016f);
        Assert.Null(E.FindNode("local"));
        Assert.NotNull(E.FindNode("keeper"));
    }

    [Fact]
    public void An_additive_load_completes_on_the_next_frame_for_a_waiting_task()
    {
        E.Scenes.Register(0, "main", _ => E.CreateNode("main-root"));
        E.Scenes.Register(1, "game", _ => E.CreateNode("Main Camera"));
        E.Scenes.Load(0);
        var host = E.FindNode("main-root")!.AddComponent(new Recorder());
        var steps = new List<string>();
        System.Collections.IEnumerator Enter()
        {
            var op = E.Scenes.LoadAsync(1, SceneMode.Additive);
            Assert.Null(E.FindNode("Main Camera"));
            yield return op;
            steps.Add($"loaded:{op.Scene!.Name}:{E.FindNode("Main Camera") is not null}:{E.FindNode("main-root") is not null}");
            yield return E.Scenes.UnloadAsync(1);
            steps.Add("unload done");
        }
        host.StartTask(Enter());
        E.Run(4);
        Assert.Equal(new[] { "loaded:game:True:True", "unload done" }, steps);
        Assert.Null(E.FindNode("Main Camera"));
        Assert.NotNull(E.FindNode("main-root"));
    }
}
