using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Quandle.Platform.Tests.Lua;

/// <summary>Bound objects that scripts drop are collected at the pace they are made, not at the pace of Lua's own small heap.</summary>
public sealed class BoundObjectCollectionTests : IDisposable
{
    private sealed class Parcel
    {
        public readonly byte[] Payload = new byte[64];
    }

    private readonly LuaVm _vm = new();
    private int _mostAlive;

    public BoundObjectCollectionTests()
    {
        LuaValueTypes.Of(_vm);
        var reg = LuaClassRegistry.Of(_vm);
        reg.BeginModule("Post");
        reg.Class<Parcel>("Parcel").Constructor(() => new Parcel());
        reg.StaticClass("Probe", typeof(BoundObjectCollectionTests))
            .Method("Count", () => { _mostAlive = Math.Max(_mostAlive, _vm.Objects.Count); });
        reg.EndModule();
        reg.Finish();
    }

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void Objects_made_and_dropped_at_a_high_rate_stay_few_while_the_collector_runs_and_none_while_it_is_stopped_is_lost()
    {
        _vm.DoString("""
            for i = 1, 400000 do
              local p = Post.Parcel()
              if i % 1000 == 0 then Post.Probe.Count() end
            end
            """);
        Assert.InRange(_mostAlive, 1, 20_000);

        // A script that stops the collector keeps it stopped: what it holds is never released meanwhile.
        _vm.DoString("collectgarbage('stop'); kept = {}; for i = 1, 20000 do kept[i] = Post.Parcel() end; collectgarbage('restart')");
        _vm.DoString("collectgarbage('stop'); for i = 1, 20000 do local p = Post.Parcel() end");
        Assert.True(_vm.Objects.Count >= 40000, $"{_vm.Objects.Count} objects alive while the collector was stopped");
        _vm.DoString("collectgarbage('restart'); kept = nil; collectgarbage()");
        Assert.True(_vm.Objects.Count < 100, $"{_vm.Objects.Count} objects alive after a full collection");
    }
}
