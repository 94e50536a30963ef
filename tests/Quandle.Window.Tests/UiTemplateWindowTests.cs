using System.Text;
using Quandle.Platform.Assets;
using static Quandle.Window.Tests.DesignPixels;
using static Quandle.Window.Tests.UiShowcaseLayout;

namespace Quandle.Window.Tests;

/// <summary>
/// Packs the fixture game fixtures/ui-template-game with <c>quandle pack</c> and shows its template
/// UiShowcase in a real window (<c>quandle-scenes ui-template</c>): every widget comes from the template's
/// component fields and its packed atlas and texture. The pixels are checked inside and outside both
/// clipping panels, on the sliced and radially filled sprites, the texture, the label's outline and
/// gradient, the progress bar, the grid, the skewed sprite and the half-faded one. The screenshot is kept
/// in the artifacts folder.
/// </summary>
public sealed class UiTemplateWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Green = (0, 192, 64);
    private static readonly (int R, int G, int B) Grey = (80, 80, 80);
    private static readonly (int R, int G, int B) Magenta = (255, 0, 255);

    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-uitemplate-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Fixture => Path.Combine(AppContext.BaseDirectory, "fixtures", "ui-template-game");

    private string[] HostArgs => new[] { "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") };

    [SkippableFact]
    public void A_packed_template_draws_its_clipped_panels_sprites_label_texture_and_widgets_where_they_belong()
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string output = Path.Combine(_dir, "out");
        var pack = QuandleProcess.Run(new[] { "pack", Fixture, output, "--no-archive" });
        Assert.True(pack.ExitCode == 0, $"pack exit code {pack.ExitCode}: {pack.Stdout}{pack.Stderr}");

        string shot = Path.Combine(_dir, "ui-template.png");
        var r = QuandleProcess.RunScene(new[] { "ui-template", Path.Combine(output, "data", "res"), "UiShowcase",
            "--frames", "6", "--screenshot", shot, "--screenshot-frame", "4" }.Concat(HostArgs));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);
        ScreenshotArtifacts.Keep(shot);

        WithImage(shot, at =>
        {
            UiShowcaseLayout.ExpectShared(at);

            // Progress bar at half, left to right, over -450..-150: its foreground is the node it names.
            Expect(at, Green, -400, -250, "progress foreground");
            Expect(at, Green, -305, -250, "progress foreground just before half");
            Expect(at, Grey, -295, -250, "progress background just after half");
            Expect(at, Grey, -200, -250, "progress background");

            // Grid: three 40-unit squares in cells of 60 from x 100.
            Expect(at, Blue, 100, -220, "first grid cell");
            Expect(at, Blue, 160, -220, "second grid cell");
            Expect(at, Blue, 220, -220, "third grid cell");
            Expect(at, Background, 130, -220, "between the first and second cells");
            Expect(at, Background, 250, -220, "right of the grid");

            // Offset sprite 100 x 60 at (450, -250), its top corners moved 30 to the right.
            Expect(at, Magenta, 420, -265, "skewed sprite near its bottom left");
            Expect(at, Background, 410, -230, "left of the skewed sprite's top edge");
            Expect(at, Magenta, 512, -230, "skewed sprite past a plain sprite's right edge, at the top");
            Expect(at, Background, 520, -272, "right of the skewed sprite's bottom edge");

            // A white sprite faded to half by its alpha animation.
            Expect(at, Blend(White, Background, 0.5f), 560, 250, "half-faded sprite", 8);
        });
    }

    [Fact]
    public void The_packer_refuses_a_template_with_a_bad_field_naming_the_file_node_and_field()
    {
        string source = Path.Combine(_dir, "game");
        CopyTree(Fixture, source);
        string template = Path.Combine(source, "templates", "UiShowcase.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("\"sprite\": \"circle\"", "\"sprite\": \"cirkle\""));
        var r = QuandleProcess.Run(new[] { "pack", source, Path.Combine(_dir, "out"), "--no-archive" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("templates/UiShowcase.json: node 'UiShowcase/Left/Ring', field 'components[0].sprite': UISprite: the atlas 'showcase' has no sprite 'cirkle'", r.Stderr);
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    [Fact]
    public void A_bundle_with_a_bad_field_is_reported_with_bundle_asset_node_and_field_before_any_window_opens()
    {
        // Written past the packer, as a damaged or hand-made bundle would be.
        string res = Path.Combine(_dir, "res");
        Directory.CreateDirectory(res);
        var w = new BundleWriter();
        w.AddAsset("BadView", AssetType.Template, "BadView.json", Encoding.UTF8.GetBytes("""
            { "format": 1, "root": { "name": "BadView", "children": [ { "name": "Panel", "components": [ { "type": "UIPanel", "clipping": "Hard" } ] } ] } }
            """));
        w.Save(Path.Combine(res, "badview.ass"));
        var r = QuandleProcess.RunScene(new[] { "ui-template", res, "BadView", "--frames", "1" }.Concat(HostArgs));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("bundle 'badview.ass', asset 'BadView', node 'BadView/Panel', field 'components[0].clipping': UIPanel: expected one of None, HardClip, SoftClip, ConstrainButDontClip", r.Stderr);

        var missing = QuandleProcess.RunScene(new[] { "ui-template", res, "GoodView", "--frames", "1" }.Concat(HostArgs));
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("goodview.ass", missing.Stderr);
    }

    private static (int R, int G, int B) Blend((int R, int G, int B) top, (int R, int G, int B) under, float alpha) =>
        ((int)MathF.Round(top.R * alpha + under.R * (1 - alpha)), (int)MathF.Round(top.G * alpha + under.G * (1 - alpha)), (int)MathF.Round(top.B * alpha + under.B * (1 - alpha)));

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
