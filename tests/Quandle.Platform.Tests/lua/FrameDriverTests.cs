using Quandle.Platform.Lua;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Tests.Lua;

/// <summary>The per-frame driver and the coroutine waits, on a virtual clock.</summary>
public sealed class FrameDriverTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly LuaVm _vm;
    private readonly Node _node;

    private sealed class Host : Component { }

    public FrameDriverTests()
    {
        _vm = new LuaVm(_t.EngineLog);
        _node = _t.Engine.CreateNode("lua");
        var host = _node.AddComponent<Host>();
        var co = LuaCoroutines.Of(_vm);
        co.Host = host;
        co.Install();
    }

    public void Dispose()
    {
        _vm.Dispose();
        _t.Dispose();
    }

    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Fact]
    public void The_driver_delivers_update_late_update_and_fixed_ticks_and_survives_errors()
    {
        _vm.DoString(@"
            ticks = { u = 0, l = 0, f = 0, dt = 0 }
            function Update(dt, unscaled) ticks.u = ticks.u + 1 ticks.dt = ticks.dt + dt if ticks.u == 2 then error('boom') end end
            function LateUpdate() ticks.l = ticks.l + 1 end
            function FixedUpdate(fdt) ticks.f = ticks.f + 1 end", "=main");
        var looper = _node.AddComponent<LuaLooper>();
        looper.Vm = _vm;
        _t.Engine.Run(10, 0.05f);
        Assert.Equal("10 10 25 0.50", Eval("return ticks.u .. ' ' .. ticks.l .. ' ' .. ticks.f .. ' ' .. string.format('%.2f', ticks.dt)"));
        Assert.Contains(_t.Log.Lines, e => e.Level == LogLevel.Error && e.Message.Contains(": boom"));
    }

    [Fact]
    public void Coroutines_wait_for_seconds_frames_fixed_steps_and_end_of_frame()
    {
        _vm.DoString(@"
            log = {}
            local function note(s) log[#log + 1] = s end
            co = coroutine.start(function()
                note('start')
                coroutine.wait(0.5) note('waited')
                coroutine.step() note('stepped')
                coroutine.step(3) note('stepped3')
                coroutine.waitforfixedupdate() note('fixed')
                coroutine.waitforendofframe() note('eof')
                error('late failure')
            end)", "=main");
        Assert.Equal("start", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(4, 0.1f);
        Assert.Equal("start", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(1, 0.1f);
        Assert.Equal("start,waited", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(1, 0.1f);
        Assert.Equal("start,waited,stepped", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(2, 0.1f);
        Assert.Equal("start,waited,stepped", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(1, 0.1f);
        Assert.Equal("start,waited,stepped,stepped3", Eval("return table.concat(log, ',')"));
        _t.Engine.Run(3, 0.1f);
        Assert.Equal("start,waited,stepped,stepped3,fixed,eof", Eval("return table.concat(log, ',')"));
        Assert.Contains(_t.Log.Lines, e => e.Level == LogLevel.Error && e.Message.Contains("late failure"));
        Assert.Equal(0, LuaCoroutines.Of(_vm).WaitingCount);
    }

    [Fact]
    public void A_stopped_wait_never_resumes_and_a_wait_outside_a_coroutine_is_an_error()
    {
        _vm.DoString("resumed = false co = coroutine.start(function() coroutine.wait(1) resumed = true end) coroutine.stop(co)", "=main");
        _t.Engine.Run(40, 0.1f);
        Assert.Equal("false", Eval("return tostring(resumed)"));
        Assert.Equal("false t:1: this wait must run inside a coroutine",
            Eval("local ok, m = pcall(function() coroutine.wait(1) end) return tostring(ok) .. ' ' .. m"));
    }

    [Fact]
    public void A_wrapped_coroutine_runs_as_a_frame_task_and_its_yields_are_waits()
    {
        _vm.DoString("n = 0 task = WrapLuaCoroutine(coroutine.create(function() n = 1 coroutine.yield(0.3) n = 2 coroutine.yield() n = 3 end))", "=main");
        _vm.State.GetGlobal("task");
        var routine = (System.Collections.IEnumerator)_vm.Objects.Get(_vm.State, -1)!;
        _vm.State.Pop(1);
        var task = _t.Engine.Tasks.Start(routine);
        Assert.Equal("1", Eval("return tostring(n)"));
        _t.Engine.Run(2, 0.1f);
        Assert.Equal("1", Eval("return tostring(n)"));
        _t.Engine.Run(2, 0.1f);
        Assert.Equal("2", Eval("return tostring(n)"));
        _t.Engine.Run(2, 0.1f);
        Assert.Equal("3", Eval("return tostring(n)"));
        Assert.True(task.IsDone);
    }
}
