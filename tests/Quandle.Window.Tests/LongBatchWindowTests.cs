using System.Text;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// One draw command that the renderer draws in many parts (of 2,048 quads, each started at its own first
/// vertex, past the reach of 16-bit indices from the command's start): a label of 2,000 glyphs with an
/// eight-fold outline is 18,000 quads of one texture in one panel, the outline copies first and the white
/// glyphs last. Every line of white glyphs must be on screen, the last ones included.
/// </summary>
public sealed class LongBatchWindowTests : IDisposable
{
    private const int Lines = 20;
    private const int Columns = 100;
    private const int FontSize = 16;

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-longbatch-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_command_of_18000_quads_draws_its_last_quads_too()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string source = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(source, "templates"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "lua", "LuaHost.lua"), "");
        File.WriteAllText(Path.Combine(source, "lua", "Version.lua"), "Version = {} function Version.OnVersion() end");
        string text = string.Join("\\n", Enumerable.Repeat(new string('#', Columns), Lines));
        File.WriteAllText(Path.Combine(source, "templates", "LongLabel.json"), $$"""
            { "format": 1, "root": { "name": "LongLabel", "components": [ { "type": "UIPanel" } ], "children": [
              { "name": "Text", "components": [ { "type": "UILabel", "text": "{{text}}", "fontSize": {{FontSize}},
                "overflow": "ResizeFreely", "color": "#ffffff", "effect": "Outline8", "effectColor": "#ff0000" } ] } ] } }
            """, Encoding.UTF8);
        string output = Path.Combine(_dir, "out");
        var pack = QuandleProcess.Run(new[] { "pack", source, output, "--no-archive" });
        Assert.True(pack.ExitCode == 0, $"pack exit code {pack.ExitCode}: {pack.Stdout}{pack.Stderr}");

        string shot = Path.Combine(_dir, "long-batch.png");
        var r = QuandleProcess.RunScene(new[] { "ui-template", Path.Combine(output, "data", "res"), "LongLabel",
            "--frames", "6", "--screenshot", shot, "--screenshot-frame", "4",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") });
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        ScreenshotArtifacts.Keep(shot);

        Image img = Raylib.LoadImage(shot);
        try
        {
            // The label is centred: its lines run from y = 360 - 160 down to 360 + 160 (one unit a pixel).
            int top = 360 - Lines * FontSize / 2;
            var white = new int[Lines];
            int red = 0;
            for (int y = top; y < top + Lines * FontSize; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 220 && c.G > 220 && c.B > 220) white[Math.Clamp((y - top) / FontSize, 0, Lines - 1)]++;
                    else if (c.R > 200 && c.G < 60 && c.B < 60) red++;
                }
            Assert.True(red > 1000, $"only {red} red outline pixels");
            for (int line = 0; line < Lines; line++)
                Assert.True(white[line] > 100, $"line {line + 1} has only {white[line]} white pixels: its glyphs were not drawn");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
