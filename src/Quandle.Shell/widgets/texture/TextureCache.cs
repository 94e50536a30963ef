using System.Collections.Concurrent;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The downloaded pictures of one running shell, shared by all its texture loaders: decoded textures by URL, which URL
/// each loader shows, and the clean-up that frees the textures no loader shows once the cache is full. Pictures are
/// decoded on a worker; the decoded texture comes back to the main thread at the start of the next frame.
/// </summary>
public sealed class TextureCache : IFrameSystem
{
    /// <summary>Below this many cached textures no clean-up happens.</summary>
    public const int MaxCacheCount = 100;

    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _refs = new();
    private readonly Dictionary<int, UITextureLoader> _loaders = new();
    private readonly ConcurrentQueue<Action> _decoded = new();
    private readonly List<string> _unused = new();
    private readonly EngineLog _log;
    private int _decoding;

    private TextureCache(Engine engine) => _log = engine.Log;

    /// <summary>The cache of an engine's shell, made on first use.</summary>
    public static TextureCache For(Engine engine)
    {
        if (engine is null) throw new ArgumentNullException(nameof(engine));
        return engine.Services.GetOrAdd(engine, static e =>
        {
            var created = new TextureCache(e);
            e.AddSystem(FramePhase.Input, created);
            return created;
        });
    }

    public int Count => _textures.Count;

    /// <summary>Pictures being decoded, whose completion has not run yet.</summary>
    public int Decoding => _decoding;

    public bool TryGet(string url, out Texture texture) => _textures.TryGetValue(url, out texture!);

    /// <summary>The URL the loader shows from the cache, if any.</summary>
    public string? ReferenceOf(int loaderId) => _refs.GetValueOrDefault(loaderId);

    public void Reference(int loaderId, string url) => _refs[loaderId] = url;

    public void DropReference(int loaderId) => _refs.Remove(loaderId);

    /// <summary>Caches the texture of <paramref name="url"/>, destroying an older one of the same URL.</summary>
    public void Add(string url, Texture texture)
    {
        if (_textures.TryGetValue(url, out var old) && !ReferenceEquals(old, texture)) Destroy(old);
        _textures[url] = texture;
    }

    /// <summary>Destroys and removes the cached texture of <paramref name="url"/>, if any.</summary>
    public void Clear(string? url)
    {
        if (string.IsNullOrEmpty(url) || !_textures.Remove(url, out var texture)) return;
        Destroy(texture);
    }

    /// <summary>With the cache full, destroys every cached texture that no loader references.</summary>
    public void UnloadUnused()
    {
        if (_textures.Count < MaxCacheCount) return;
        _unused.Clear();
        foreach (var url in _textures.Keys)
            if (!IsReferenced(url)) _unused.Add(url);
        foreach (var url in _unused) Clear(url);
        _unused.Clear();
    }

    internal void Register(UITextureLoader loader) => _loaders[loader.instanceId] = loader;

    internal void Unregister(UITextureLoader loader)
    {
        _loaders.Remove(loader.instanceId);
        _refs.Remove(loader.instanceId);
    }

    /// <summary>
    /// Decodes the picture on a worker; <paramref name="done"/> runs on the main thread with the texture, or with null
    /// when the bytes are no picture (the reason is logged).
    /// </summary>
    public void Decode(string url, byte[] bytes, Action<Texture?> done)
    {
        Interlocked.Increment(ref _decoding);
        Task.Run(() =>
        {
            Texture? texture = null;
            string? error = null;
            try { texture = Texture.FromEncoded(bytes, url); }
            catch (InvalidDataException ex) { error = ex.Message; }
            _decoded.Enqueue(() =>
            {
                if (error is not null) _log.Warning($"the picture of {url} cannot be shown: {error}");
                done(texture);
            });
        });
    }

    public void Tick(Engine engine)
    {
        while (_decoded.TryDequeue(out var completion))
        {
            Interlocked.Decrement(ref _decoding);
            try { completion(); }
            catch (Exception ex) { _log.Exception(ex, "texture download completion"); }
        }
    }

    private bool IsReferenced(string url)
    {
        foreach (var shown in _refs.Values)
            if (string.Equals(shown, url, StringComparison.Ordinal)) return true;
        return false;
    }

    // A destroyed texture must not be drawn: every loader still showing it is emptied first.
    private void Destroy(Texture texture)
    {
        foreach (var loader in _loaders.Values) loader.Forget(texture);
        texture.Dispose();
    }
}
