using System.Text.RegularExpressions;
using Framework;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests;
using Quandle.Shell.Tests.Net;

namespace Quandle.Tools.Tests.Testing;

/// <summary>
/// docs/making-a-game.md done as a game maker would: every file the guide shows (a code block whose info line
/// names a path) is written into an empty folder, the sprite is made, the game is packed, and the guide's script
/// tests run in the packed game, which the shell unpacks and starts as for a player.
/// </summary>
public sealed partial class MakingAGameGuideTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quandle-guide-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // ```lua game/lua/Version.lua ... ```: a language, then the file's path in the maker's folder.
    [GeneratedRegex(@"^```\w+ (?<path>[\w./-]+)\n(?<body>.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    private static Dictionary<string, string> GuideFiles()
    {
        string guide = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "making-a-game.md")).Replace("\r\n", "\n");
        return FileBlock().Matches(guide).ToDictionary(m => m.Groups["path"].Value, m => m.Groups["body"].Value);
    }

    [Fact]
    public void The_guides_game_packs_starts_and_passes_its_tests()
    {
        var files = GuideFiles();
        Assert.Equal(["game/lua/LuaHost.lua", "game/lua/Version.lua", "game/lua/Game.lua", "game/templates/MainView.json",
                      "game/atlases/ui/atlas.json", "game/lua/views/MainView.lua", "game/languages/language_en.txt",
                      "game/languages/language_id.txt", "tests/MainView_test.lua"], files.Keys);
        foreach (var (path, body) in files)
        {
            string file = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, body); // bare LF line ends, as an editor may save them
        }
        // The guide's one picture: any PNG; a white square as ImageMagick would make it.
        var white = new RgbaImage(24, 24);
        Array.Fill(white.Pixels, (byte)255);
        File.WriteAllBytes(Path.Combine(_root, "game", "atlases", "ui", "button.png"), PngEncoder.Encode(white));

        string game = Path.Combine(_root, "game"), output = Path.Combine(_root, "out");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(PackCommand.Run([game, output], PackArchives.Writer, stdout, stderr) == 0, stdout + "\n" + stderr);
        Assert.True(File.Exists(Path.Combine(output, "data_v3.data")));

        var tests = new StringWriter();
        int code = LuaTestRunner.Run(["--game", output, Path.Combine(_root, "tests")], tests);
        Assert.True(code == 0, tests.ToString());
        Assert.Contains("ok - MainView_test.lua: each click on Play counts", tests.ToString());
        Assert.Contains("2 passed, 0 failed", tests.ToString());
    }

    [Fact]
    public void A_packed_game_that_does_not_start_fails_its_test_file_with_the_reason()
    {
        // A start-up script that fails stops the shell at the loading view; the runner says why.
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "LuaHost.lua"), "error('no start-up today')");
        File.WriteAllText(Path.Combine(game, "lua", "Version.lua"), "Version = {} function Version.OnVersion() end");
        string tests = Directory.CreateDirectory(Path.Combine(_root, "tests")).FullName;
        File.WriteAllText(Path.Combine(tests, "start_test.lua"), "test('never runs', function() end)");
        string output = Path.Combine(_root, "out");
        Assert.Equal(0, PackCommand.Run([game, output], PackArchives.Writer, new StringWriter(), new StringWriter()));
        var text = new StringWriter();
        Assert.Equal(1, LuaTestRunner.Run(["--game", output, tests], text));
        Assert.Contains("not ok - start_test.lua: the packed game did not start within 30 s of frame time: ", text.ToString());
        Assert.Contains("no start-up today", text.ToString());
        Assert.Throws<ArgumentException>(() => LuaTestRunner.Run(["--game", tests, tests], text)); // no archive there
    }
}
