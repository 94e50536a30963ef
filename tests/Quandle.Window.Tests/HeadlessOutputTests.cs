namespace Quandle.Window.Tests;

/// <summary>
/// What a game maker reads in the terminal from the executable without a window: a script error names the script
/// by its path in the game, in full, with the stacks under it only with --debug; Raylib prints nothing of its own.
/// </summary>
public sealed class HeadlessOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-headless-output-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private void Write(string relative, string text)
    {
        string file = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_script_error_at_run_time_names_the_script_in_the_game_and_shows_stacks_only_with_debug()
    {
        Write("game/lua/LuaHost.lua", "");
        Write("game/lua/Version.lua", "require 'views.Broken'\nVersion = {}\nfunction Version.OnVersion()\n  Broken.Open()\nend\n");
        Write("game/lua/views/Broken.lua", "Broken = {}\nfunction Broken.Open()\n  Extension.XObject.SetLabel('Title', 'Play')\nend\n");
        var pack = QuandleProcess.Run(["pack", Path.Combine(_dir, "game"), Path.Combine(_dir, "out")]);
        Assert.True(pack.ExitCode == 0, pack.Stdout + pack.Stderr);

        const string error = "[E] frame task of AppManager on 'AppMain': lua/views/Broken.lua:3: invalid arguments to method: " +
            "Extension.XObject.SetLabel: argument 1: expected Node, got string\n";
        string Run(string data, params string[] more)
        {
            // The virtual clock runs the frames as fast as they go while the archive unpacks on a worker in real
            // time: 30 frames can end before the scripts start, 600 leave the worker ample time.
            var run = QuandleProcess.Run(["run", "--headless", "--frames", "600", "--no-server", "--assets", Path.Combine(_dir, "out"),
                                          "--data", Path.Combine(_dir, data), .. more]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            return run.Stderr.Replace("\r\n", "\n");
        }

        string plain = Run("plain");
        Assert.Contains(error, plain);
        Assert.DoesNotContain("stack traceback", plain);
        Assert.DoesNotContain("   at ", plain);

        string debug = Run("debug", "--debug");
        Assert.Contains(error + "stack traceback:\n\t[C]: in field 'SetLabel'\n\tlua/views/Broken.lua:3: in field 'Open'\n\tlua/Version.lua:4: in function <lua/Version.lua:3>\n", debug);
        Assert.Contains("   at Framework.LuaManager.CallLua", debug);
    }

    [Fact]
    public void Decoding_an_image_without_a_window_prints_nothing_of_Raylibs_own()
    {
        // A 2 x 2 BMP, which stb_image inside Raylib decodes (PNG has a decoder of its own).
        var bmp = new byte[70];
        "BM"u8.CopyTo(bmp);
        BitConverter.GetBytes(bmp.Length).CopyTo(bmp, 2);
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(2).CopyTo(bmp, 18);
        BitConverter.GetBytes(2).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        BitConverter.GetBytes(16).CopyTo(bmp, 34);
        Array.Fill(bmp, (byte)0xff, 54, 16);
        File.WriteAllBytes(Path.Combine(_dir, "white.bmp"), bmp);
        Write("tests/LuaHost.lua", "");
        Write("tests/texture_test.lua", $$"""
            test("a BMP texture", function()
              local n = Engine.Node("picture")
              n:AddComponent("UITexture")
              Extension.XObject.LoadTexture(n, "{{Path.Combine(_dir, "white.bmp").Replace("\\", "/")}}")
              Extension.XObject.MakeUITexturePixelPerfect(n)
              assert_eq(Extension.XObject.GetSize(n), Vector2.New(2, 2))
            end)
            """);
        var test = QuandleProcess.Run(["test", Path.Combine(_dir, "tests")]);
        Assert.True(test.ExitCode == 0, test.Stdout + test.Stderr);
        Assert.Equal("ok - texture_test.lua: a BMP texture\n1 passed, 0 failed\n", test.Stdout.Replace("\r\n", "\n"));
    }
}
