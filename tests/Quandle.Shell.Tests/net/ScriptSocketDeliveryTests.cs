using Framework;
using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Net;

/// <summary>The started shell's NetManager hands every queued socket event to the scripts' Network.OnSocket.</summary>
public sealed class ScriptSocketDeliveryTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly LuaManager _lua;

    public ScriptSocketDeliveryTests()
    {
        _lua = _shell.Registry!.Get<LuaManager>()!;
        _lua.Vm!.DoString("""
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
    }

    [Fact]
    public void Queued_events_reach_the_scripts_in_order_with_a_buffer_each()
    {
        _shell.Shell.SocketEvents.Enqueue(SocketState.Connect, null);
        _shell.Shell.SocketEvents.Enqueue(SocketState.Message, [7, 0, 0x42, 0x57, 9]);
        _shell.Shell.SocketEvents.Enqueue(SocketState.Disconnect, null);
        // One frame delivers what fits its time budget (the first call into the VM may not leave room for more).
        for (int frame = 0; frame < 10 && _shell.Shell.SocketEvents.Count > 0; frame++) _shell.Engine.Step(1f / 60f);
        Assert.Equal("17:0:-,20:5:7,19:0:-", _lua.InvokeString<string>("return table.concat(got, ',')"));
        Assert.Equal(0, _shell.Shell.SocketEvents.Count);
    }

    [Fact]
    public void A_buffer_kept_from_an_earlier_frame_fails_naming_the_fault_and_never_reads_a_later_frame()
    {
        // Each frame's handler collects everything it can, so that the dropped buffers are lent again at once.
        _lua.Vm!.DoString("""
            got, failures = {}, {}
            Network = { OnSocket = function(state, b)
              if kept then
                local ok, err = pcall(kept.ReadByte, kept)
                failures[#failures + 1] = ok and ('read ' .. tostring(err)) or err
                got[#got + 1] = (rawequal(kept, b) and 'same' or 'new') .. ':' .. b:ReadByte()
              else
                kept = b
                got[#got + 1] = 'first:' .. b:ReadByte()
              end
              collectgarbage()
            end }
            """);
        var events = _shell.Shell.SocketEvents;
        for (byte tag = 1; tag <= 4; tag++) events.EnqueueFrame([tag, 0x42, 0x57]);
        for (int frame = 0; frame < 10 && events.Count > 0; frame++) _shell.Engine.Step(1f / 60f);

        Assert.Equal("first:1,new:2,new:3,new:4", _lua.InvokeString<string>("return table.concat(got, ',')"));
        var failures = _lua.InvokeString<string>("return table.concat(failures, '|')")!.Split('|');
        Assert.Equal(3, failures.Length);
        Assert.All(failures, f => Assert.Contains("ByteBuffer.ReadByte: this buffer held a socket frame whose Network.OnSocket call has returned", f));
        // Between frames too, with any of its operations.
        var late = Assert.ThrowsAny<Exception>(() => _lua.Vm.DoString("return kept:GetSize()"));
        Assert.Contains("ByteBuffer.GetSize: this buffer held a socket frame", late.Message);
    }

    [Fact]
    public void A_missing_OnSocket_is_logged_and_the_event_skipped()
    {
        _lua.Vm!.DoString("Network = nil");
        _shell.Shell.SocketEvents.Enqueue(SocketState.Connect, null);
        _shell.Engine.Step(1f / 60f);
        Assert.Equal(0, _shell.Shell.SocketEvents.Count);
        Assert.Contains(_shell.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Network.OnSocket does not exist"));
    }

    [Fact]
    public void Once_the_vm_is_closed_events_are_dropped_without_errors()
    {
        _lua.Close();
        _shell.Shell.SocketEvents.Enqueue(SocketState.Disconnect, null);
        _shell.Engine.Step(1f / 60f);
        Assert.Equal(0, _shell.Shell.SocketEvents.Count);
        Assert.DoesNotContain(_shell.Log.Lines, l => l.Message.Contains("NetManager") || l.Message.Contains("Lua VM"));
    }
}
