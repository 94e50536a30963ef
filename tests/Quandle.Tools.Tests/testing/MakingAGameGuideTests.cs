using System.Diagnostics;
using System.Text.RegularExpressions;
using Framework;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests;
using Quandle.Shell.Tests.Net;

namespace Quandle.Tools.Tests.Testing;

/// <summary>
/// docs/making-a-game.md done as a game maker would: every file the guide shows (a code block whose info line
/// names a path) is written where the guide puts it, and the guide's commands (its sh blocks) run as they stand
/// in bash from an empty folder, with the repository's `quandle` launcher on PATH: the folders are made, the sprite
/// drawn, the game packed, run (headless here: a test has no window) and its script tests run in the packed game.
/// </summary>
public sealed partial class MakingAGameGuideTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quandle-guide-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    // ```lua game/lua/Version.lua ... ```: a language, then the file's path in the maker's folder.
    [GeneratedRegex(@"^```\w+ (?<path>[\w./-]+)\n(?<body>.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FileBlock();

    [GeneratedRegex(@"^```sh\n(?<body>.*?)^```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex CommandBlock();

    private static string Guide() => File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "making-a-game.md")).Replace("\r\n", "\n");

    private static Dictionary<string, string> GuideFiles() =>
        FileBlock().Matches(Guide()).ToDictionary(m => m.Groups["path"].Value, m => m.Groups["body"].Value);

    private static List<string> GuideCommands() =>
        CommandBlock().Matches(Guide()).SelectMany(m => m.Groups["body"].Value.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();

    [Fact]
    public void The_guides_game_packs_starts_and_passes_its_tests_through_the_guides_commands()
    {
        var files = GuideFiles();
        Assert.Equal(["game/lua/LuaHost.lua", "game/lua/Version.lua", "game/lua/Game.lua", "game/templates/MainView.json",
                      "game/atlases/ui/atlas.json", "game/lua/views/MainView.lua", "game/languages/language_en.txt",
                      "game/languages/language_id.txt", "tests/MainView_test.lua"], files.Keys);
        var commands = GuideCommands();
        Assert.Equal(["mkdir -p mygame/game/lua/views mygame/game/templates mygame/game/atlases/ui mygame/game/languages mygame/tests",
                      "cd mygame", "convert -size 24x24 xc:white game/atlases/ui/button.png", "quandle pack game out",
                      "quandle run --assets out --data appdata --no-server", "quandle test --game out tests"], commands);
        string game = Path.Combine(_root, "mygame");
        foreach (var (path, body) in files)
        {
            string file = Path.Combine(game, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, body); // bare LF line ends, as an editor may save them
        }

        var script = new List<string> { "set -euo pipefail -x", $"[ \"$(command -v quandle)\" = '{Path.Combine(RepoPaths.Root, "quandle")}' ]" };
        foreach (string command in commands)
        {
            if (command.StartsWith("convert ", StringComparison.Ordinal) && !OnPath("convert"))
            {
                // ImageMagick is the guide's suggestion, not a need of the shell: the picture as it would draw it.
                var white = new RgbaImage(24, 24);
                Array.Fill(white.Pixels, (byte)255);
                File.WriteAllBytes(Path.Combine(game, "game", "atlases", "ui", "button.png"), PngEncoder.Encode(white));
                continue;
            }
            // No window in a test: the same run, headless for two seconds of frames.
            script.Add(command.StartsWith("quandle run ", StringComparison.Ordinal) ? command + " --headless --frames 120" : command);
        }
        var (code, stdout, stderr) = Bash(string.Join("\n", script));
        string all = $"exit code {code}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
        Assert.True(code == 0, all);
        Assert.Contains($"packed 4 bundles and 4 script files into {Path.Combine(game, "out")}", stdout);
        Assert.True(File.Exists(Path.Combine(game, "out", "data_v3.data")), all);
        Assert.True(Directory.Exists(Path.Combine(game, "appdata", "GameFramework", "lua")), all); // the run installed the game
        Assert.Contains("ok - MainView_test.lua: each click on Play counts", stdout);
        Assert.Contains("2 passed, 0 failed", stdout);
        Assert.DoesNotContain("[E]", stderr); // the run logged no error
        Assert.DoesNotContain("INFO:", stdout);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    private (int Code, string Stdout, string Stderr) Bash(string script)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _root };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["PATH"] = RepoPaths.Root + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The launcher may build the shell first when its sources changed since the last build.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the guide's commands did not finish: " + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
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
