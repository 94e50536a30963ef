using Quandle.Platform.Log;
using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Logging;

/// <summary>Log lines as the terminal shows them: the message always, the stack that came with it only when asked.</summary>
public sealed class TextLogSinkTests
{
    private static string Logged(bool stackTraces, Action<EngineLog> write)
    {
        var text = new StringWriter();
        var log = new EngineLog { StderrEnabled = false };
        log.AddSink(new TextLogSink(() => text) { StackTraces = stackTraces });
        write(log);
        return text.ToString().Replace("\r\n", "\n");
    }

    private static LuaException ScriptError()
    {
        using var vm = new LuaVm(new EngineLog { StderrEnabled = false });
        return Assert.Throws<LuaException>(() => vm.DoString("local function f() local t = nil return t.x end\nf()", "@lua/views/MainView.lua", 0));
    }

    [Fact]
    public void A_script_error_is_its_message_alone_and_its_stacks_follow_only_when_asked()
    {
        var error = ScriptError();
        string plain = Logged(false, log => log.Exception(error, "LuaBehaviour.Awake on 'MainView'"));
        Assert.Equal("[E] LuaBehaviour.Awake on 'MainView': lua/views/MainView.lua:1: attempt to index a nil value (local 't')\n", plain);

        string debug = Logged(true, log => log.Exception(error, "LuaBehaviour.Awake on 'MainView'"));
        Assert.StartsWith(plain + "stack traceback:\n", debug);
        Assert.Contains("lua/views/MainView.lua:2: in main chunk", debug); // the Lua traceback
        Assert.Contains("at Quandle.Platform.Lua.LuaVm.Call", debug);      // then the .NET stack
    }

    [Fact]
    public void Other_exceptions_keep_their_type_and_lines_their_level_letter()
    {
        Exception thrown;
        try { throw new InvalidOperationException("no label"); }
        catch (Exception e) { thrown = e; }
        string text = Logged(false, log =>
        {
            log.Exception(thrown);
            log.Warning("careful");
            log.Info("hello");
            log.Write(LogLevel.Error, "Lua Update: boom", "stack traceback:\n\t[C]: in ?");
        });
        Assert.Equal("[E] InvalidOperationException: no label\n[W] careful\n[I] hello\n[E] Lua Update: boom\n", text);
        Assert.Contains("\tat Quandle.Platform.Tests", Logged(true, log => log.Exception(thrown)).Replace("   at", "\tat"));
    }
}
