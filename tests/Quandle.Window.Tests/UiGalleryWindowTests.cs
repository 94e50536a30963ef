using static Quandle.Window.Tests.DesignPixels;
using static Quandle.Window.Tests.UiShowcaseLayout;

namespace Quandle.Window.Tests;

/// <summary>
/// Draws the toolkit's gallery scene in a real window and reads its pixels back: clipping inside and
/// outside both panels, slicing, a radial fill, a texture, the soft edge, depth order and the label's
/// outline and gradient. The screenshot is kept in the artifacts folder for a look by eye.
/// </summary>
public sealed class UiGalleryWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gallery_draws_clipped_panels_sprites_texture_and_label_where_they_belong(bool throughBatch)
    {
        Skip.IfNot(QuandleProcess.HasDisplay, "needs an X display (the test command runs this under Xvfb)");
        string shot = Path.Combine(_dir, throughBatch ? "ui-gallery-batch.png" : "ui-gallery.png");
        var args = new List<string> { "ui-gallery", "--frames", "6", "--screenshot", shot, "--screenshot-frame", "4",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(_dir, "assets") };
        if (throughBatch) args.Add("--through-batch");
        var r = QuandleProcess.RunScene(args);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stderr);
        ScreenshotArtifacts.Keep(shot);

        WithImage(shot, at =>
        {
            UiShowcaseLayout.ExpectShared(at);

            // Depth decides, not tree order: blue (depth 5) over red (depth 3).
            Expect(at, Red, -60, -250, "red square alone");
            Expect(at, Blue, 0, -250, "overlap of the squares");
            Expect(at, Blue, 60, -250, "blue square alone");
        });
    }
}
