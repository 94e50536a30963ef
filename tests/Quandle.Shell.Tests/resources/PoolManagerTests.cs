using System.Numerics;
using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;
        public string DescribeMissing(string assetName, Type assetClass) => "nowhere";
    }

    private static NodeTemplate Card(string name = "Card") => NodeTemplateReader.Read(name, Encoding.UTF8.GetBytes(
        $$"""{ "format": 1, "root": { "name": "{{name}}", "position": [5, 6, 7], "scale": [2, 2, 2], "children": [ { "name": "Face" } ] } }"""),
        new NoAssets());

    private PoolManager Pools => _shell.Registry!.Get<PoolManager>()!;

    [Fact]
    public void Initial_nodes_come_out_last_first_then_new_ones_without_limit()
    {
        var pool = Pools.CreatePool("cards", 3, 2, Card());
        var root = Pools.PoolRootObject;
        Assert.Equal(PoolManager.PoolRootName, root.Name);
        Assert.Same(_shell.Registry!.node, root.Parent);
        var idle = root.Children.ToArray();
        Assert.Equal(3, idle.Length);
        Assert.All(idle, n => Assert.False(n.ActiveSelf));
        Assert.Equal(new Vector3(5, 6, 7), idle[0].LocalPosition); // parenting kept the template's local placement

        Assert.Same(idle[2], Pools.Get("cards"));
        Assert.Same(idle[1], Pools.Get("cards"));
        Assert.Same(idle[0], Pools.Get("cards"));
        var extra = new[] { Pools.Get("cards"), Pools.Get("cards"), Pools.Get("cards") };
        Assert.All(extra, n => Assert.NotNull(n));
        Assert.Equal(3, extra.Distinct().Count()); // past maxSize: the pool never limits itself
        Assert.Equal(0, pool.availableCount);
        Assert.Equal(6, pool.madeCount);

        Pools.CreatePool("chips", 2, 2, Card("Chip"));
        Pools.Release("cards", extra[0]!);
        Assert.Equal((2, 3, 8), (Pools.PoolCount, Pools.IdleNodeCount, Pools.MadeNodeCount));
        Assert.Same(extra[0], Pools.Get("cards"));
        Assert.Equal((2, 8), (Pools.IdleNodeCount, Pools.MadeNodeCount)); // a reuse makes nothing
    }

    [Fact]
    public void A_released_node_comes_back_once_however_often_it_is_released()
    {
        Pools.CreatePool("chips", 0, 10, Card("Chip"));
        var chip = Pools.Get("chips")!;
        chip.SetActive(true);
        Pools.Release("chips", chip);
        Pools.Release("chips", chip);
        Assert.False(chip.ActiveSelf);
        Assert.Equal(1, Pools.GetPool("chips")!.availableCount);
        Assert.Same(chip, Pools.Get("chips"));
        Assert.NotSame(chip, Pools.Get("chips"));
    }

    [Fact]
    public void Unknown_names_and_foreign_pools_are_logged_and_change_nothing()
    {
        _shell.Engine.Log.Filter = Quandle.Platform.Log.LogLevel.Info; // the warnings pass a debug build's filter
        var pool = Pools.CreatePool("cards", 1, 1, Card());
        Assert.Null(Pools.Get("nope"));
        Assert.True(_shell.Log.Contains("Invalid pool name: nope"));

        var stray = _shell.Engine.CreateNode("stray");
        Pools.Release("nope", stray);
        Assert.True(_shell.Log.Contains("No pool with name: nope"));
        Assert.Null(stray.Parent);

        pool.RecycleObjectToPool("other", stray);
        Assert.True(_shell.Log.Contains("ReturnObjectToPool Error:cards"));
        Assert.Equal(1, pool.availableCount);
    }

    [Fact]
    public void Replacing_a_pool_serves_from_the_new_one_and_frees_the_old_idle_nodes()
    {
        Pools.CreatePool("cards", 2, 2, Card("Old"));
        var oldIdle = Pools.PoolRootObject.Children.ToArray();
        Pools.CreatePool("cards", 1, 1, Card("New"));
        Assert.Equal("New", Pools.Get("cards")!.Name);
        _shell.Engine.Step(1f / 60);
        Assert.All(oldIdle, n => Assert.False(n.Exists()));
    }

    [Fact]
    public void The_pool_root_is_made_again_after_it_was_destroyed()
    {
        var first = Pools.PoolRootObject;
        _shell.Engine.DestroyImmediate(first);
        var second = Pools.PoolRootObject;
        Assert.NotSame(first, second);
        Assert.True(second.Exists());
    }
}
