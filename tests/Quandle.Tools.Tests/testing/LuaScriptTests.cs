using Framework;
using Quandle.Shell.Tests;

namespace Quandle.Tools.Tests.Testing;

/// <summary>The script-level tests of tests/lua, run through the script test runner, plus the runner's own reporting.</summary>
public sealed class LuaScriptTests
{
    private static string LuaTests => Path.Combine(AppContext.BaseDirectory, "lua");

    [Fact]
    public void The_script_tests_pass()
    {
        var output = new StringWriter();
        int code = LuaTestRunner.Run([LuaTests], output);
        Assert.True(code == 0, output.ToString());
        Assert.Matches(@"(?m)^\d+ passed, 0 failed$", output.ToString());
    }

    [Fact]
    public void Failures_are_reported_per_test_and_make_the_exit_code_non_zero()
    {
        string folder = Directory.CreateTempSubdirectory("quandle-runner-").FullName;
        try
        {
            File.Copy(Path.Combine(LuaTests, "LuaHost.lua"), Path.Combine(folder, "LuaHost.lua"));
            File.WriteAllText(Path.Combine(folder, "sample_test.lua"), """
                test("passes", function() assert_eq(1 + 1, 2) end)
                test("fails", function() assert_eq(1, 2, "sum") end)
                test("waits then fails", function() coroutine.wait(0.5) error("late") end)
                test("never ends", function() while true do coroutine.step() end end)
                """);
            File.WriteAllText(Path.Combine(folder, "broken_test.lua"), "test(");
            File.WriteAllText(Path.Combine(folder, "broken_module.lua"), "local = 1");
            File.WriteAllText(Path.Combine(folder, "requires_test.lua"), "require 'broken_module'");
            var output = new StringWriter();
            int code = LuaTestRunner.Run([folder, Path.Combine(folder, "absent_test.lua")], output);
            string text = output.ToString();
            Assert.Equal(1, code);
            Assert.Contains("ok - sample_test.lua: passes", text);
            Assert.Contains("not ok - sample_test.lua: fails: sample_test.lua:2: sum: expected 2, got 1", text);
            Assert.Contains("not ok - sample_test.lua: waits then fails: sample_test.lua:3: late", text);
            Assert.Contains("not ok - sample_test.lua: never ends: did not finish within 60 s of frame time", text);
            Assert.Contains("not ok - broken_test.lua:", text);
            // A message of several lines is shown whole.
            string module = Path.GetFileName(folder) + "/broken_module.lua";
            Assert.Contains($"not ok - requires_test.lua: error loading module 'broken_module' from file '{module}':" +
                Environment.NewLine + $"    \t{module}:1: <name> expected near '='" + Environment.NewLine, text);
            Assert.Contains("not ok - " + Path.Combine(folder, "absent_test.lua") + ": no such test file or folder", text);
            Assert.EndsWith("1 passed, 6 failed" + Environment.NewLine, text);
        }
        finally { Directory.Delete(folder, true); }
    }

    private static string Run(string folder, Dictionary<string, string> files, params string[] options)
    {
        File.Copy(Path.Combine(LuaTests, "LuaHost.lua"), Path.Combine(folder, "LuaHost.lua"), overwrite: true);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name), text);
        var output = new StringWriter();
        LuaTestRunner.Run([.. options, folder], output);
        return output.ToString().Replace("\r\n", "\n");
    }

    [Fact]
    public void An_error_the_shell_logs_fails_the_test_it_was_logged_in_unless_the_test_looks_for_it()
    {
        string folder = Directory.CreateTempSubdirectory("quandle-runner-").FullName;
        try
        {
            string text = Run(folder, new()
            {
                // A view whose Awake fails half way: its title is set, its button label never is.
                ["view_test.lua"] = """
                    TestHost.AddTemplate("Broken", [[{ "format": 1, "root": { "name": "Broken", "children": [
                      { "name": "Title", "components": [ { "type": "UILabel" } ] } ] } }]])
                    local X = Extension.XObject
                    Broken = {}
                    function Broken.Awake(go)
                      Broken.go = go
                      X.SetLabel(X.Find(go, "Title"), "Hello")
                      X.SetLable(X.Find(go, "Title"), "Play")
                    end
                    function Broken.Start() end
                    test("the title reads Hello", function()
                      Extension.XUtils.GetViewManager():CreateView("Broken", function() end)
                      wait_until(function() return Broken.go ~= nil end)
                      assert_eq(X.GetLabel(X.Find(Broken.go, "Title")), "Hello")
                    end)
                    test("a test that looks for the error passes", function()
                      Extension.XDebug.LogError("the server said no")
                      assert_logged("said no")
                      assert_true(logged("said no"))
                    end)
                    test("the next test starts afresh", function() wait_frames(2) end)
                    """,
                // What goes wrong as the file loads belongs to no test; the file's top level may look for it.
                ["start_test.lua"] = """
                    Extension.XDebug.LogError("no table data")
                    test("runs anyway", function() end)
                    """,
                ["start_expected_test.lua"] = """
                    Extension.XDebug.LogError("no table data")
                    assert_logged("no table data")
                    test("runs", function() end)
                    """,
            });
            Assert.Contains("not ok - view_test.lua: the title reads Hello: logged an error (assert_logged(text) says a test expects one)\n" +
                "    error: LuaBehaviour.Awake on 'Broken': view_test.lua:8: attempt to call a nil value (field 'SetLable')\n", text);
            Assert.Contains("ok - view_test.lua: a test that looks for the error passes\n", text);
            Assert.Contains("ok - view_test.lua: the next test starts afresh\n", text);
            Assert.Contains("not ok - start_test.lua: starting the shell and loading the file logged an error (assert_logged(text) says a test expects one)\n" +
                "    error: no table data\nok - start_test.lua: runs anyway\n", text);
            Assert.Contains("ok - start_expected_test.lua: runs\n", text);
            Assert.DoesNotContain("not ok - start_expected_test.lua", text);
            Assert.EndsWith("4 passed, 2 failed\n", text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Debug_logs_everything_among_the_test_lines_and_language_sets_the_device_language()
    {
        string folder = Directory.CreateTempSubdirectory("quandle-runner-").FullName;
        try
        {
            string plain = Run(folder, new()
            {
                ["debug_test.lua"] = """
                    test("no info lines", function()
                      Extension.XDebug.Log("hello from the game")
                      assert_false(Framework.AppConfig.IsDebug)
                      assert_false(logged("hello from the game"))
                    end)
                    test("an English device", function() assert_eq(Engine.Application.systemLanguage, "English") end)
                    """,
            });
            Assert.EndsWith("ok - debug_test.lua: an English device\n2 passed, 0 failed\n", plain);
            Assert.DoesNotContain("[I]", plain);

            string debug = Run(folder, new()
            {
                ["debug_test.lua"] = """
                    test("info lines", function()
                      Extension.XDebug.Log("hello from the game")
                      assert_true(Framework.AppConfig.IsDebug)
                      assert_true(logged("hello from the game"))
                    end)
                    test("an Indonesian device", function() assert_eq(Engine.Application.systemLanguage, "Indonesian") end)
                    """,
            }, "--debug", "--language", "Indonesian");
            Assert.Contains("[I] hello from the game\nok - debug_test.lua: info lines\n", debug);
            Assert.EndsWith("ok - debug_test.lua: an Indonesian device\n2 passed, 0 failed\n", debug);

            var without = new StringWriter();
            Assert.Throws<ArgumentException>(() => LuaTestRunner.Run(["--language"], without));
            Assert.Throws<ArgumentException>(() => LuaTestRunner.Run(["--language", "--debug", folder], without));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_games_script_folder_joins_the_search_path_of_every_test_file()
    {
        string root = Directory.CreateTempSubdirectory("quandle-runner-").FullName;
        try
        {
            string scripts = Directory.CreateDirectory(Path.Combine(root, "game", "lua")).FullName;
            string tests = Directory.CreateDirectory(Path.Combine(root, "tests")).FullName;
            // The game's own start-up script, found in its folder since the test folder has none.
            File.WriteAllText(Path.Combine(scripts, "LuaHost.lua"), "HostRan = true");
            Directory.CreateDirectory(Path.Combine(scripts, "game"));
            File.WriteAllText(Path.Combine(scripts, "game", "Greeter.lua"), "Greeter = {} function Greeter.Hello(n) return 'hello ' .. n end");
            File.WriteAllText(Path.Combine(tests, "greeter_test.lua"), """
                require "game.Greeter"
                test("the game's module and start-up script", function()
                  assert_true(HostRan)
                  assert_eq(Greeter.Hello("ann"), "hello ann")
                end)
                """);
            var output = new StringWriter();
            Assert.Equal(0, LuaTestRunner.Run(["--scripts", scripts, tests], output));
            Assert.Contains("ok - greeter_test.lua: the game's module and start-up script", output.ToString());

            var without = new StringWriter();
            Assert.Equal(1, LuaTestRunner.Run([tests], without));
            Assert.Contains("not ok - greeter_test.lua:", without.ToString());
            Assert.Throws<ArgumentException>(() => LuaTestRunner.Run(["--scripts", Path.Combine(root, "absent"), tests], without));
            Assert.Throws<ArgumentException>(() => LuaTestRunner.Run(["--verbose", tests], without));
        }
        finally { Directory.Delete(root, true); }
    }
}
