using Framework;
using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Net;

/// <summary>The started shell's NetManager hands every queued socket event to the scripts' Network.OnSocket.</summary>
[Collection(ShellCollection.Name)]
public sealed class ScriptSocketDeliveryTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly LuaManager _lua;

    public ScriptSocketDeliveryTests()
    {
        NetManager.Events.Clear();
        _lua = AppSystem.app!.Get<LuaManager>()!;
        _lua.lua!.DoString("""
            got = {}
            Network = { OnSocket = function(state, b)
              got[#got + 1] = state .. ':' .. b:GetSize() .. ':' .. (state == 20 and b:ReadByte() or '-')
            end }
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _shell.Dispose();
        NetManager.Events.Clear();
    }

    [Fact]
    public void Queued_events_reach_the_scripts_in_order_with_a_buffer_each()
    {
        NetManager.OnSocketEvent(SocketState.Connect, null);
        NetManager.OnSocketEvent(SocketState.Message, [7, 0, 0x42, 0x57, 9]);
        NetManager.OnSocketEvent(SocketState.Disconnect, null);
        _shell.Engine.Step(1f / 60f);
        Assert.Equal("17:0:-,20:5:7,19:0:-", _lua.InvokeString<string>("return table.concat(got, ',')"));
        Assert.Equal(0, NetManager.Events.Count);
    }

    [Fact]
    public void A_missing_OnSocket_is_logged_and_the_event_skipped()
    {
        _lua.lua!.DoString("Network = nil");
        NetManager.OnSocketEvent(SocketState.Connect, null);
        _shell.Engine.Step(1f / 60f);
        Assert.Equal(0, NetManager.Events.Count);
        Assert.Contains(_shell.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Network.OnSocket does not exist"));
    }

    [Fact]
    public void Once_the_vm_is_closed_events_are_dropped_without_errors()
    {
        _lua.Close();
        NetManager.OnSocketEvent(SocketState.Disconnect, null);
        _shell.Engine.Step(1f / 60f);
        Assert.Equal(0, NetManager.Events.Count);
        Assert.DoesNotContain(_shell.Log.Lines, l => l.Message.Contains("NetManager") || l.Message.Contains("Lua VM"));
    }
}
