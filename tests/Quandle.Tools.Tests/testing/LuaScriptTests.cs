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
            var output = new StringWriter();
            int code = LuaTestRunner.Run([folder, Path.Combine(folder, "absent_test.lua")], output);
            string text = output.ToString();
            Assert.Equal(1, code);
            Assert.Contains("ok - sample_test.lua: passes", text);
            Assert.Contains("not ok - sample_test.lua: fails: sample_test.lua:2: sum: expected 2, got 1", text);
            Assert.Contains("not ok - sample_test.lua: waits then fails: sample_test.lua:3: late", text);
            Assert.Contains("not ok - sample_test.lua: never ends: did not finish within 60 s of frame time", text);
            Assert.Contains("not ok - broken_test.lua:", text);
            Assert.Contains("not ok - " + Path.Combine(folder, "absent_test.lua") + ": no such test file or folder", text);
            Assert.EndsWith("1 passed, 5 failed" + Environment.NewLine, text);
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
