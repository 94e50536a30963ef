using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua;

/// <summary>
/// Scripts loaded from the search folders go by their path in the game ("lua/views/MainView.lua"), never by their
/// full path on this machine, which Lua would cut to "..." and its last 56 characters: through DoFile, through
/// require, in error messages and in debug info.
/// </summary>
public sealed class ScriptNamesTests : IDisposable
{
    private readonly string _root;
    private readonly string _scripts;
    private readonly LuaVm _vm = new();

    public ScriptNamesTests()
    {
        // As deep as an installed game's data folder, so that full paths would be cut.
        _root = Directory.CreateTempSubdirectory("quandle-script-names-").FullName;
        _scripts = Path.Combine(_root, "some", "long", "place", "appdata", "GameFramework", "lua");
        Directory.CreateDirectory(Path.Combine(_scripts, "views"));
        Write("views/MainView.lua", "MainView = {}\nfunction MainView.Awake() local x = nil\n  x.SetLable() end\nMainView.source, MainView.file = debug.getinfo(1, 'S').source, select(2, ...)\n");
        Write("views/Broken.lua", "local = 1\n");
        Write("Version.lua", "Version = { source = debug.getinfo(1, 'S').source }\nrequire 'views.MainView'\n");
        _vm.AddSearchPath(_scripts);
    }

    public void Dispose()
    {
        _vm.Dispose();
        Directory.Delete(_root, true);
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(_scripts, relative), text);

    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil";
        _vm.State.Pop(1);
        return r;
    }

    [Fact]
    public void Scripts_go_by_their_folder_and_path_inside_it_through_DoFile_and_require()
    {
        Assert.True(_scripts.Length > 60);
        _vm.DoFile("Version");
        Assert.Equal("@lua/Version.lua", Eval("return Version.source"));
        Assert.Equal("@lua/views/MainView.lua", Eval("return MainView.source"));
        // The module still gets its file's full path, as Lua's own searcher gives it.
        Assert.Equal(Path.Combine(_scripts, "views", "MainView.lua").Replace('\\', '/'), Eval("return MainView.file"));
        var error = Assert.Throws<LuaException>(() => _vm.DoString("MainView.Awake()", "=t", 0));
        Assert.Equal("lua/views/MainView.lua:3: attempt to index a nil value (local 'x')", error.Message);
        Assert.Contains("\n\tlua/views/MainView.lua:3: in ", error.LuaTraceback);
    }

    [Fact]
    public void Loading_and_missing_modules_keep_Luas_messages_with_the_short_names()
    {
        Assert.Equal("error loading module 'views.Broken' from file 'lua/views/Broken.lua':\n\tlua/views/Broken.lua:1: <name> expected near '='",
            Eval("return select(2, pcall(require, 'views.Broken'))"));
        string missing = Eval("return select(2, pcall(require, 'views.Absent'))");
        Assert.StartsWith("module 'views.Absent' not found:\n\tno field package.preload['views.Absent']\n\tno file '", missing);
        Assert.Contains("\n\tno file '" + Path.Combine(_scripts, "views", "Absent.lua").Replace('\\', '/') + "'", missing);
    }

    [Fact]
    public void A_folder_a_script_adds_to_package_path_is_searched_too()
    {
        string extra = Directory.CreateDirectory(Path.Combine(_root, "mods")).FullName;
        File.WriteAllText(Path.Combine(extra, "Extra.lua"), "return debug.getinfo(1, 'S').source");
        Assert.Equal("@mods/Extra.lua", Eval($"package.path = package.path .. ';{extra.Replace('\\', '/')}/?.lua' return require 'Extra'"));
        // A pattern of another shape gives the file's full path.
        File.WriteAllText(Path.Combine(extra, "Other_init.lua"), "return debug.getinfo(1, 'S').source");
        Assert.Equal("@" + extra.Replace('\\', '/') + "/Other_init.lua",
            Eval($"package.path = '{extra.Replace('\\', '/')}/?_init.lua' return require 'Other'"));
    }

    [Fact]
    public void A_file_run_by_its_full_path_goes_by_its_folder_name_when_a_search_folder_holds_it()
    {
        _vm.DoFile(Path.Combine(_scripts, "Version.lua"));
        Assert.Equal("@lua/Version.lua", Eval("return Version.source"));
        string outside = Path.Combine(_root, "Outside.lua");
        File.WriteAllText(outside, "Outside = debug.getinfo(1, 'S').source");
        _vm.DoFile(outside);
        Assert.Equal("@" + outside.Replace('\\', '/'), Eval("return Outside"));
    }
}
