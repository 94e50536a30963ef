/*
 * Checks how UITextureLoader and UIUserPhoto fetch pictures over HTTP from a local PictureServer
 * and share them through the engine's TextureCache. Downloads take real time while call-backs need
 * engine frames, so tests start a request, wait with WaitFor, which alternates short sleeps with
 * frames, and then inspect _s.Records, the cache and the widgets. The scene's Recorder writes a
 * line of URL and success for a call-back. Pictures are told apart by their first red byte, and a
 * held server answer freezes a download until Release.
 */
using System.Net;
using System.Net.Sockets;
using Framework;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>Downloaded pictures shared by URL between loaders, their clean-up, and avatars that keep their default picture.</summary>
public sealed class TextureLoaderTests : IDisposable
{
    private readonly ControlScene _s = new();
    private readonly PictureServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    private TextureCache Cache => TextureCache.For(_s.Engine);

    /// <summary>
    /// The UiTexture goes on the node before the loader, which shows its picture through that
    /// widget.
    /// </summary>
    private T Loader<T>(string name) where T : UITextureLoader, new()
    {
        var node = _s.Engine.CreateNode(name, _s.Root);
        node.AddComponent<UiTexture>();
        return node.AddComponent<T>();
    }

    private void WaitFor(Func<bool> condition, string what)
    {
        // A real clock limit, since the answers come through a socket; it turns a call-back that
        // never comes into a failure naming what was awaited.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
            _s.Frames(1);
        }
    }

    private void Load(UITextureLoader loader, string url)
    {
        // The count is taken before the request, so a call-back that arrives inside SetImage is
        // noticed too, and records of earlier loads do not end the wait.
        int before = _s.Records.Count;
        loader.SetImage(url, _s.Recorder());
        WaitFor(() => _s.Records.Count > before, "the call-back of " + url);
    }

    [Fact]
    public void Loaders_share_one_download_and_the_clean_up_frees_it_once_no_loader_shows_it()
    {
        string url = _server.Serve("a.png", PictureServer.Png(200, 10, 10));
        var first = Loader<UITextureLoader>("first");
        var second = Loader<UITextureLoader>("second");
        Load(first, url);
        Load(second, url);

        Assert.Equal([$"{url},true", $"{url},true"], _s.Records);
        // Both loaders were told true, yet the server saw a single request, so the second one was
        // served from the cache.
        Assert.Equal(1, _server.Hits("a.png"));
        var shared = first.GetTexture()!;
        Assert.Same(shared, second.GetTexture());
        Assert.Equal((4, 4), (shared.Width, shared.Height));
        Assert.Equal(200, shared.Pixels[0]);

        // Fill the cache to its limit with pictures nobody shows: the next download cleans up.
        for (int i = Cache.Count; i < TextureCache.MaxCacheCount; i++) Cache.Add("filler" + i, new Texture(1, 1));
        // Leaves the second loader as the sole one showing a.png, so the coming clean-up has to
        // weigh the remaining user and not the one that asked first.
        _s.Engine.DestroyImmediate(first.Node);
        var third = Loader<UITextureLoader>("third");
        Load(third, _server.Serve("b.png", PictureServer.Png(0, 0, 200)));
        Assert.False(shared.IsDisposed, "the second loader still shows the picture");
        Assert.True(Cache.TryGet(url, out _));
        // What is left is a.png, still shown by the second loader, and the new b.png; the fillers
        // are gone.
        Assert.Equal(2, Cache.Count);

        for (int i = Cache.Count; i < TextureCache.MaxCacheCount; i++) Cache.Add("filler" + i, new Texture(1, 1));
        _s.Engine.DestroyImmediate(second.Node);
        Load(third, _server.Serve("c.png", PictureServer.Png(0, 200, 0)));
        Assert.True(shared.IsDisposed, "no loader shows the picture any more");
        Assert.False(Cache.TryGet(url, out _));
        // b was the third loader's picture before c: no longer referenced, it goes too; c stays.
        Assert.Equal(1, Cache.Count);
        Assert.False(third.GetTexture()!.IsDisposed);
    }

    [Fact]
    public void Clearing_a_shared_picture_empties_every_widget_that_shows_it()
    {
        string url = _server.Serve("a.png", PictureServer.Png(1, 2, 3));
        var first = Loader<UITextureLoader>("first");
        var second = Loader<UITextureLoader>("second");
        Load(first, url);
        Load(second, url);
        var shared = first.GetTexture()!;

        first.ClearImage(url);

        Assert.True(shared.IsDisposed);
        Assert.Null(first.imageUrl);
        // The second loader never asked for the clearing, but its widget must not be left holding
        // a disposed texture.
        Assert.Null(second.GetTexture());
        Assert.Equal(0, Cache.Count);
    }

    [Fact]
    public void A_later_request_wins_over_an_earlier_one_still_downloading()
    {
        string slow = _server.Serve("slow.png", PictureServer.Png(9, 9, 9), hold: true);
        string fast = _server.Serve("fast.png", PictureServer.Png(7, 7, 7));
        var loader = Loader<UITextureLoader>("loader");
        loader.SetImage(slow, _s.Recorder());
        // Waits until the server has the request, so the slow download is really under way when
        // the fast one overtakes it.
        WaitFor(() => _server.Hits("slow.png") == 1, "the slow request");
        Load(loader, fast);
        _server.Release("slow.png");
        var requests = HttpRequests.For(_s.Engine);
        // Both counters have to be zero: an answer that has arrived may still be decoding, and
        // checking earlier would miss a late replacement.
        WaitFor(() => requests.Pending == 0 && Cache.Decoding == 0, "the slow answer");
        // Two more frames give a wrongly delivered call-back the chance to show up in the records.
        _s.Frames(2);

        Assert.Equal([$"{fast},true"], _s.Records);
        Assert.Equal(7, loader.GetTexture()!.Pixels[0]);
        Assert.False(Cache.TryGet(slow, out _));
    }

    [Fact]
    public void A_loader_on_an_inactive_node_ignores_the_request_and_one_destroyed_mid_download_hears_nothing()
    {
        string url = _server.Serve("a.png", PictureServer.Png(5, 5, 5), hold: true);
        var hidden = Loader<UITextureLoader>("hidden");
        // Deactivated before the request, which must therefore leave neither a call-back nor a URL
        // on the loader.
        hidden.Node.SetActive(false);
        var func = _s.Recorder();
        hidden.SetImage(url, func);
        Assert.Null(hidden.callback);
        Assert.Null(hidden.imageUrl);
        Assert.True(func.IsDisposed, "a function neither kept nor called is let go");

        var gone = Loader<UITextureLoader>("gone");
        gone.SetImage(url, _s.Recorder());
        WaitFor(() => _server.Hits("a.png") == 1, "the request");
        // The node goes while the server still holds the answer, so the download finishes with
        // nobody to receive it.
        _s.Engine.DestroyImmediate(gone.Node);
        _server.Release("a.png");
        WaitFor(() => HttpRequests.For(_s.Engine).Pending == 0 && Cache.Decoding == 0, "the answer");
        _s.Frames(2);

        Assert.Empty(_s.Records);
        Assert.Equal(0, Cache.Count);
    }

    public static TheoryData<string> FailedDownloads => new() { "missing", "damaged", "unreachable", "empty", "file" };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_keeps_the_default_avatar_and_reports_false(string failure)
    {
        var male = new Texture(2, 2, "male default");
        var female = new Texture(2, 2, "female default");
        var pool = _s.Engine.CreateNode("pool").AddComponent<UITexturePool>();
        pool.MalePhoto = [male];
        pool.FemalePhoto = [female];
        // Registers the pool for this engine; the avatar takes its default pictures from it.
        UITexturePool.SetPool(_s.Engine, pool);
        string url = failure switch
        {
            "missing" => _server.Url + "nobody.png",
            "damaged" => _server.Serve("damaged.png", "not a picture"u8.ToArray()),
            "unreachable" => $"http://127.0.0.1:{ClosedPort()}/a.png",
            "empty" => "",
            _ => "file:///etc/passwd",
        };
        var photo = Loader<UIUserPhoto>("avatar");

        // Gender 1 draws from MalePhoto, while the 2 used at the end draws from FemalePhoto. With
        // one picture in each array the choice is certain and can be compared by reference.
        photo.SetPhoto(1, url, _s.Recorder());
        WaitFor(() => _s.Records.Count == 1, "the call-back");

        Assert.Equal([$"{url},false"], _s.Records);
        Assert.Same(male, photo.GetTexture());
        Assert.Same(male, photo.defaultPhoto);
        // A failed download must not leave an entry under its URL.
        Assert.Equal(0, Cache.Count);

        photo.SetPhoto(2, "", null);
        Assert.Same(female, photo.GetTexture());
    }

    [Fact]
    public void Reloading_a_photo_downloads_it_again_and_easing_shows_the_source_first()
    {
        string url = _server.Serve("me.png", PictureServer.Png(50, 50, 50));
        var photo = Loader<UIUserPhoto>("avatar");
        Load(photo, url);
        var before = photo.GetTexture()!;

        // Asking for the same URL again is answered from the cache, so the hit count stays at 1;
        // LoadPhoto below goes to the server regardless.
        Load(photo, url);
        Assert.Equal(1, _server.Hits("me.png"));
        photo.LoadPhoto(url, _s.Recorder());
        // Waiting for the second hit alone would be too early: the new texture must also be in
        // place, alive and different from the old one.
        WaitFor(() => _server.Hits("me.png") == 2 && photo.GetTexture() is { IsDisposed: false } t && !ReferenceEquals(t, before), "the fresh download");
        Assert.True(before.IsDisposed);

        var other = Loader<UIUserPhoto>("other");
        // Held back so that the moment before the new picture arrives can be observed, with the
        // source's texture on show.
        string next = _server.Serve("next.png", PictureServer.Png(60, 60, 60), hold: true);
        other.EasingPhoto(photo, next, null);
        Assert.Same(photo.GetTexture(), other.GetTexture());
        _server.Release("next.png");
        WaitFor(() => other.GetTexture() is { } t && t.Pixels[0] == 60, "the eased photo");
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing listens
        // there, so connecting to it fails.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
