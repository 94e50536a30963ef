/*
 * Calls the XUtils picture functions from Lua and checks their effect on the widgets. Nodes and
 * addresses are passed to the scripts as globals, and the download call-back reports through the
 * scene's records. PictureServer supplies the picture, while WaitFor steps frames until the result
 * is there. The second test covers texture masks, and which calls raise and which do nothing on a
 * node that lacks the widget.
 */
using Framework;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The scripts' picture calls on XUtils: downloads with their call-backs, masks, and nodes without the widget.</summary>
public sealed class PicturesScriptApiTests : IDisposable
{
    private readonly ControlScene _s = new();
    private readonly PictureServer _server = new();

    /// <summary>
    /// The scripts below use the short global name, so it must be set before any of them runs.
    /// </summary>
    public PicturesScriptApiTests() => _s.Lua("XUtils = Extension.XUtils");

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Downloads take real time while the scene moves only when stepped, so each pass sleeps 5 ms
    /// and runs one frame. The limit of 15 s is wall-clock time, and a condition that already holds
    /// returns without a frame.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
            _s.Frames(1);
        }
    }

    [Fact]
    public void Scripts_download_pictures_set_avatars_and_free_the_cache()
    {
        // The red value of 90 marks this picture; the first pixel byte is compared with it below.
        string url = _server.Serve("p.png", PictureServer.Png(90, 0, 0));
        var node = _s.Engine.CreateNode("pic", _s.Root);
        var widget = node.AddComponent<UiTexture>();
        node.AddComponent<UIUserPhoto>();
        var pool = _s.Engine.CreateNode("pool").AddComponent<UITexturePool>();
        var male = new Texture(1, 1, "male");
        pool.MalePhoto = [male];
        UITexturePool.SetPool(_s.Engine, pool);
        _s.Global("go", node);
        _s.Lua($"url = '{url}'");

        _s.Lua("XUtils.SetImage(go, url, record)");
        WaitFor(() => _s.Records.Count == 1, "the download");
        Assert.Equal([$"{url},true"], _s.Records);
        Assert.Equal(90, widget.Texture!.Pixels[0]);

        // Freeing the cached picture also takes it off the widget that shows it.
        _s.Lua("XUtils.ClearImageCache(url)");
        Assert.Null(widget.Texture);

        _s.Lua("XUtils.SetUserPhoto(go, 1, '')");
        // The pool holds a single male photo, so the very same texture object is expected.
        Assert.Same(male, widget.Texture);
        _s.Lua("XUtils.SetTexture(go, url)");
        // This call has no call-back to wait for, and the male photo is still on the widget, so a
        // texture being present is not enough: its first byte must be 90.
        WaitFor(() => widget.Texture is { } t && t.Pixels[0] == 90, "the texture download");
        _s.Lua("XUtils.ClearMainTexture(go)");
        Assert.Null(widget.Texture);
    }

    [Fact]
    public void Masks_are_set_from_scripts_and_nodes_without_the_widget_raise_or_are_ignored_by_rule()
    {
        var board = _s.Engine.CreateNode("board", _s.Root);
        board.AddComponent<UiPanel>();
        // Two rows and two columns on a 4 x 4 texture make cells of 2 x 2 pixels.
        var mask = board.AddComponent<UITextureMask>();
        (mask.rowNum, mask.columnNum, mask.width, mask.height) = (2, 2, 4, 4);
        var bare = _s.Engine.CreateNode("bare", _s.Root);
        _s.Global("board", board);
        _s.Global("bare", bare);

        _s.Lua("XUtils.SetCustomTextureMask(board, 1, 2, false)");
        // Rows and columns count from 1: row 1, column 2 covers x 2 to 3 from y 0, and pixel (3,
        // 0) has its alpha at byte (0 * 4 + 3) * 4 + 3 = 15.
        Assert.Equal(0, mask.maskTexture!.Pixels[(0 * 4 + 3) * 4 + 3]);
        _s.Lua("XUtils.ResetCustomTextureMask(board)");
        Assert.Equal(255, mask.maskTexture.Pixels[(0 * 4 + 3) * 4 + 3]);

        // The mask calls pass silently over a node without a mask, unlike the picture calls below.
        _s.Lua("XUtils.SetCustomTextureMask(bare, 1, 1, false) XUtils.ResetCustomTextureMask(bare)");
        // Each of these must raise, the last for a nil node, with a message that names XUtils so a
        // script's author can find the call.
        foreach (var call in new[] { "XUtils.SetImage(bare, 'http://x/a.png')", "XUtils.SetUserPhoto(bare, 1, '')", "XUtils.ClearMainTexture(bare)", "XUtils.SetImage(nil, '')" })
        {
            var ex = Assert.ThrowsAny<Exception>(() => _s.Lua(call));
            Assert.Contains("XUtils.", ex.Message);
        }
    }
}
