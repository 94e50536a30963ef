using Framework;
using Quandle.Platform.Lua;

namespace Quandle.Shell.Tests.Script;

/// <summary>LuaManager in a started shell: creation, start-up, files, calls by name, strings, collection, close.</summary>
public sealed class LuaManagerTests : IDisposable
{
    private static readonly string StartupScript = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "lua", "LuaHost.lua"));

    private readonly ShellFixture _shell = new();
    private readonly LuaManager _lua;

    public LuaManagerTests()
    {
        _lua = _shell.Registry!.Get<LuaManager>()!;
    }

    public void Dispose()
    {
        _lua.Close();
        _shell.Dispose();
    }

    private string ScriptFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    private string DataLua => ScriptFolder(_shell.Shell.DataPath + "lua");

    private void Start()
    {
        File.WriteAllText(Path.Combine(DataLua, "LuaHost.lua"), StartupScript);
        _lua.StartLua();
    }

    [Fact]
    public void The_vm_is_bound_but_not_started_when_created_and_finds_its_folders_in_order()
    {
        Assert.NotNull(_lua.Vm);
        Assert.Null(_lua.Looper);
        Assert.Equal("1250", _lua.InvokeString<string>("return Framework.AppConfig.VersionCode"));
        Start();
        Assert.NotNull(_lua.Looper);
        var patterns = _lua.Vm!.Loader.Patterns;
        Assert.Equal([LuaConst.luaResDir(_shell.Engine.App) + "/?.lua", _shell.Shell.DataPath + "lua/?.lua"], patterns);
    }

    [Fact]
    public void DoFile_finds_Version_in_the_data_folder_and_the_default_folder_comes_first()
    {
        Start();
        File.WriteAllText(Path.Combine(DataLua, "Version.lua"), "Version = { version = 'data' } function Version.OnVersion() Version.called = true end");
        _lua.DoFile("Version");
        _lua.CallLua("Version.OnVersion");
        Assert.True(_lua.InvokeString<bool>("return Version.called"));
        Assert.Equal("data", _lua.InvokeString<string>("return Version.version"));

        File.WriteAllText(Path.Combine(ScriptFolder(LuaConst.luaResDir(_shell.Engine.App)), "Version.lua"), "Version = { version = 'default' }");
        _lua.DoFile("Version");
        Assert.Equal("default", _lua.InvokeString<string>("return Version.version"));
    }

    [Fact]
    public void A_missing_function_is_logged_and_skipped()
    {
        Start();
        _lua.CallLua("Game.OnDestroy");
        _lua.CallLua("Game.OnKeyboard", 27);
        _lua.CallLua("Missing", 1, "two");
        Assert.True(_shell.Log.Contains("Lua function Game.OnDestroy does not exist"));
        Assert.True(_shell.Log.Contains("Lua function Missing does not exist"));
    }

    [Fact]
    public void CallLua_passes_arguments_and_a_script_error_reaches_the_caller()
    {
        Start();
        int held = _lua.Vm!.Functions.LiveCount;
        _lua.InvokeString<object>("Game = {} function Game.OnKeyboard(k) Game.key = k end function Game.Pair(a, b) Game.pair = a .. b end function Game.Fail() error('bad state') end");
        _lua.CallLua("Game.OnKeyboard", 27);
        _lua.CallLua("Game.Pair", "x", 5);
        Assert.Equal(27L, _lua.InvokeString<long>("return Game.key"));
        Assert.Equal("x5", _lua.InvokeString<string>("return Game.pair"));
        var e = Assert.Throws<LuaException>(() => _lua.CallLua("Game.Fail"));
        Assert.Contains("bad state", e.Message);
        Assert.Equal(held, _lua.Vm!.Functions.LiveCount);
    }

    [Fact]
    public void InvokeString_with_no_text_never_touches_the_vm()
    {
        _lua.Close();
        Assert.Null(_lua.InvokeString<string>(""));
        Assert.Null(_lua.InvokeString<string>(null));
        Assert.Equal(0, _lua.InvokeString<int>(""));
    }

    [Fact]
    public void A_start_up_script_error_is_a_script_exception_to_the_caller()
    {
        File.WriteAllText(Path.Combine(DataLua, "LuaHost.lua"), "local x = = 1");
        Assert.Throws<LuaException>(() => _lua.StartLua());
        File.Delete(Path.Combine(DataLua, "LuaHost.lua"));
        Assert.Throws<LuaException>(() => _lua.StartLua());
    }

    [Fact]
    public void Close_twice_is_harmless_and_gc_runs_a_full_cycle()
    {
        Start();
        _lua.InvokeString<object>("junk = {} for i = 1, 1000 do junk[i] = {} end junk = nil");
        long before = _lua.Vm!.MemoryBytes;
        _lua.LuaGC();
        Assert.True(_lua.Vm.MemoryBytes < before);
        var loop = _lua.Looper!;
        _lua.Close();
        Assert.Null(_lua.Vm);
        Assert.Null(_lua.Looper);
        _shell.Engine.Step(0.016f);
        Assert.True(loop.IsDestroyed);
        _lua.Close();
        _lua.LuaGC();
    }
}
