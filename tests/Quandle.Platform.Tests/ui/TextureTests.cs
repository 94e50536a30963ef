using Quandle.Platform.Render;
using Raylib_cs;

namespace Quandle.Platform.Tests.Ui;

public sealed class TextureTests
{
    [Fact]
    public unsafe void Encoded_images_decode_to_rgba_at_their_own_size()
    {
        // The PNG comes from the window library's encoder, not from our decoder's code.
        Image img = Raylib.GenImageColor(3, 2, new Raylib_cs.Color(10, 20, 30, 255));
        Raylib.ImageDrawPixel(ref img, 2, 1, new Raylib_cs.Color(250, 0, 0, 128));
        int size;
        byte* png = Raylib.ExportImageToMemory(img, (sbyte*)System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".png"), &size);
        byte[] bytes = new ReadOnlySpan<byte>(png, size).ToArray();
        Raylib.MemFree(png);
        Raylib.UnloadImage(img);

        var t = new Texture(10, 10);
        int version = t.Version;
        t.LoadImage(bytes);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.NotEqual(version, t.Version);
        Assert.Equal(new Color32(10, 20, 30, 255), Color32.From(t.GetPixel(0, 0)));
        Assert.Equal(new Color32(250, 0, 0, 128), Color32.From(t.GetPixel(2, 1)));
    }

    [Fact]
    public void Damaged_or_unknown_data_is_refused_and_the_texture_is_left_as_it_was()
    {
        var t = new Texture(4, 4);
        Assert.Throws<InvalidDataException>(() => t.LoadImage("not an image at all"u8.ToArray()));
        var truncatedPng = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 };
        var damaged = Assert.Throws<InvalidDataException>(() => t.LoadImage(truncatedPng));
        // A texture names the kind of image; the PNG decoder's own reason comes with it.
        Assert.Equal("the .png image is damaged or of an unsupported kind", damaged.Message);
        Assert.Contains("truncated", damaged.InnerException?.Message);
        Assert.Equal((4, 4), (t.Width, t.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(4, 0, Render.Color.White));
    }

    [Fact]
    public void Disposed_textures_are_handed_to_each_listening_backend_once()
    {
        var t = new Texture(1, 1);
        var first = new List<int>();
        var second = new List<int>();
        t.Disposed += d => first.Add(d.Id);
        t.Disposed += d => second.Add(d.Id);
        t.Dispose();
        t.Dispose();
        Assert.Equal([t.Id], first);
        Assert.Equal([t.Id], second);
        Assert.True(t.IsDisposed);

        var white = new List<int>();
        Texture.White.Disposed += d => white.Add(d.Id);
        Texture.White.Dispose();
        Assert.Empty(white);
        Assert.False(Texture.White.IsDisposed);
    }
}
