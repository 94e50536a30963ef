namespace Quandle.Platform.Render;

/// <summary>
/// An image that widgets draw: its size and its RGBA pixels (rows from the top, 4 bytes a pixel) kept on the
/// CPU side. The window backend uploads it on first use and again whenever <see cref="Version"/> changes;
/// the headless backend never uploads. A texture whose rows come bottom first (what a GPU render target
/// gives back) says so with <see cref="UpsideDown"/> and is drawn the right way up.
/// </summary>
public sealed class Texture : IDisposable
{
    private static int s_nextId;
    private byte[] _pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, not {width} x {height}");
        Id = Interlocked.Increment(ref s_nextId);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over the given RGBA pixels (taken, not copied).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "") : this(1, 1, name)
    {
        SetPixels(width, height, rgba);
    }

    /// <summary>A 1 x 1 opaque white texture, drawn under untextured quads (underlines, solid fills).</summary>
    public static Texture White { get; } = CreateWhite();

    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bumped by every change of pixels or size; the window backend re-uploads on a change.</summary>
    public int Version { get; private set; }

    public bool UpsideDown { get; init; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public bool IsDisposed { get; private set; }

    /// <summary>The RGBA pixels, rows from the top. Write into them, then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Marks the pixels as changed so that they are uploaded again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces size and pixels (taken, not copied).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, not {width} x {height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = PixelIndex(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]).ToColor();
    }

    /// <summary>Writes one pixel (x from the left, y from the top); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = PixelIndex(x, y);
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Replaces the content with an encoded image (PNG, JPEG, BMP, TGA); the texture takes the image's size.</summary>
    public void LoadImage(byte[] encoded)
    {
        var (w, h, rgba) = ImageCodec.Decode(encoded);
        SetPixels(w, h, rgba);
    }

    public static Texture FromEncoded(byte[] encoded, string name = "")
    {
        var (w, h, rgba) = ImageCodec.Decode(encoded);
        return new Texture(w, h, rgba, name);
    }

    public static Texture FromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the image {path}: {ex.Message}", ex);
        }
        try
        {
            return FromEncoded(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    private Action<Texture>? _disposed;

    /// <summary>
    /// Raised once, when the texture is disposed: each backend holding a GPU copy of it listens, and frees the copy at
    /// its next frame. <see cref="White"/>, shared by every shell and never disposed, keeps no listener.
    /// </summary>
    public event Action<Texture>? Disposed
    {
        add
        {
            if (!ReferenceEquals(this, White)) _disposed += value;
        }
        remove => _disposed -= value;
    }

    /// <summary>Frees the GPU copy at the next frame; the texture must not be drawn afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed || ReferenceEquals(this, White)) return;
        IsDisposed = true;
        var listeners = _disposed;
        _disposed = null;
        listeners?.Invoke(this);
    }

    public override string ToString() => $"{(Name.Length > 0 ? Name : "texture")} #{Id} {Width}x{Height}";

    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }

    private static Texture CreateWhite()
    {
        var t = new Texture(1, 1, "white");
        t.Pixels.AsSpan().Fill(255);
        t.Filter = TextureFilter.Point;
        return t;
    }
}
