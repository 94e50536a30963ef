using Raylib_cs;
using PTexture = Quandle.Platform.Render.Texture;

namespace Quandle.Window;

/// <summary>
/// The GPU copies of the platform's textures: uploaded on first draw, re-uploaded when the pixels change,
/// freed when the texture is disposed or collected.
/// </summary>
internal sealed class RaylibTextureCache
{
    private sealed class Entry
    {
        public required WeakReference<PTexture> Source;
        public Texture2D Gpu;
        public int Version;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly Action<PTexture> _onDisposed;
    // Textures are disposed on the main thread as a rule; the lock keeps one disposed elsewhere from being lost.
    private readonly Lock _releasedLock = new();
    private List<int> _released = new();
    private List<int> _freeing = new();
    private readonly List<int> _dead = new();
    private int _framesSinceSweep;

    public RaylibTextureCache()
    {
        _onDisposed = t =>
        {
            lock (_releasedLock) _released.Add(t.Id);
        };
    }

    public int Count => _entries.Count;

    /// <summary>The GPU texture for <paramref name="t"/>, uploaded or refreshed as needed.</summary>
    public unsafe Texture2D Get(PTexture t)
    {
        if (_entries.TryGetValue(t.Id, out var e))
        {
            if (e.Version == t.Version) return e.Gpu;
            if (e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = t.Version;
                return e.Gpu;
            }
            Raylib.UnloadTexture(e.Gpu);
            e.Gpu = Upload(t);
            e.Version = t.Version;
            return e.Gpu;
        }
        var gpu = Upload(t);
        _entries[t.Id] = new Entry { Source = new WeakReference<PTexture>(t), Gpu = gpu, Version = t.Version };
        t.Disposed += _onDisposed;
        return gpu;
    }

    private static unsafe Texture2D Upload(PTexture t)
    {
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(gpu, t.Filter == Quandle.Platform.Render.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Frees what was disposed, and every few seconds what nothing references any more.</summary>
    public void Collect()
    {
        lock (_releasedLock) (_released, _freeing) = (_freeing, _released);
        foreach (int id in _freeing) Free(id);
        _freeing.Clear();
        if (++_framesSinceSweep < 300) return;
        _framesSinceSweep = 0;
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out var t) || t.IsDisposed) _dead.Add(id);
        foreach (int id in _dead) Free(id);
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }

    private void Free(int id)
    {
        if (!_entries.Remove(id, out var e)) return;
        Raylib.UnloadTexture(e.Gpu);
    }
}
