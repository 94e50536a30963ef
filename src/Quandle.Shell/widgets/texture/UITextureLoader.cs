using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Shows a picture downloaded from a URL (avatars, banners) in the node's texture widget. Decoded pictures are shared by
/// URL through the shell's <see cref="TextureCache"/>, so many loaders showing one player cost one download and one
/// texture. The latest <see cref="SetImage"/> wins: an older download that arrives later is dropped.
/// </summary>
public class UITextureLoader : Component
{
    public const int MaxCacheCount = TextureCache.MaxCacheCount;

    /// <summary>The texture widget on the node.</summary>
    public UiTexture? imageRender;

    /// <summary>Told (url, success) when a load ends.</summary>
    public LuaFunction? callback;

    /// <summary>The URL most recently asked for.</summary>
    public string? imageUrl;

    /// <summary>The node's instance id, the loader's key in the shared cache.</summary>
    public int instanceId;

    private TextureCache? _cache;

    /// <summary>The shell's shared cache.</summary>
    protected TextureCache Cache => _cache ??= TextureCache.For(Engine);

    protected override void Awake()
    {
        instanceId = Node.InstanceId;
        imageRender = Node.GetComponent<UiTexture>();
        Cache.Register(this);
    }

    /// <summary>Shows the picture of <paramref name="url"/>; <paramref name="func"/> hears (url, success) when it ends.</summary>
    public void SetImage(string? url, LuaFunction? func)
    {
        // Handles are counted: each one handed over is let go once, kept or not.
        if (!Node.ActiveInHierarchy)
        {
            func?.Dispose();
            return;
        }
        var old = callback;
        callback = func;
        old?.Dispose();
        imageUrl = url;
        Load(url);
    }

    /// <summary>Drops this loader's reference and destroys the cached texture of <paramref name="url"/>.</summary>
    public void ClearImage(string? url)
    {
        RemoveCache(url, unload: true);
        imageUrl = null;
    }

    public void ClearMainTexture()
    {
        if (imageRender is not null) imageRender.Texture = null;
    }

    public Texture? GetTexture() => imageRender?.Texture;

    /// <summary>Destroys and removes the cached texture of <paramref name="url"/>, if any.</summary>
    public static void ClearCache(Engine engine, string? url) => TextureCache.For(engine).Clear(url);

    /// <summary>With the cache full, destroys every cached texture that no loader shows.</summary>
    public static void UnloadUnusedCache(Engine engine) => TextureCache.For(engine).UnloadUnused();

    /// <summary>Calls the script function with (url, result); it stays installed for the next load.</summary>
    protected virtual void OnComplete(string? url, bool result) => callback?.Call(url, result);

    protected void RemoveCache(string? url, bool unload)
    {
        if (string.IsNullOrEmpty(url)) return;
        Cache.DropReference(instanceId);
        if (unload) Cache.Clear(url);
    }

    /// <summary>Shows <paramref name="texture"/>, referenced as the picture of <paramref name="url"/> when that is cached.</summary>
    protected void Show(Texture? texture, string? url)
    {
        if (!string.IsNullOrEmpty(url) && Cache.TryGet(url, out var cached) && ReferenceEquals(cached, texture))
            Cache.Reference(instanceId, url);
        if (imageRender is not null) imageRender.Texture = texture;
    }

    /// <summary>Empties the widget when it shows a texture that the cache is about to destroy.</summary>
    internal void Forget(Texture texture)
    {
        if (imageRender is not null && ReferenceEquals(imageRender.Texture, texture)) imageRender.Texture = null;
    }

    protected override void OnDestroy()
    {
        Cache.Unregister(this);
        imageUrl = null;
        ClearMainTexture();
        callback?.Dispose();
        callback = null;
    }

    private void Load(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            OnComplete(url, false);
            return;
        }
        if (Cache.TryGet(url, out var cached))
        {
            ShowCached(url, cached);
            return;
        }
        // Only web pictures: a script-made URL must not read local files through the loader.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Engine.Log.Error($"UITextureLoader on '{Node.Name}': '{url}' is not an absolute http or https URL");
            OnComplete(url, false);
            return;
        }
        XNetwork.Request(Engine, url, (success, bytes) => Downloaded(url, success, bytes), () => Unanswered(url));
    }

    private void ShowCached(string url, Texture cached)
    {
        Cache.Reference(instanceId, url);
        if (imageRender is not null) imageRender.Texture = cached;
        OnComplete(url, true);
    }

    private bool Owns(string url) => !IsDestroyed && string.Equals(imageUrl, url, StringComparison.Ordinal);

    // No answer at all is a failed download too: the script function hears it, the widget keeps its picture.
    private void Unanswered(string url)
    {
        if (!IsDestroyed) OnComplete(url, false);
    }

    private void Downloaded(string url, bool success, byte[]? bytes)
    {
        if (IsDestroyed) return;
        if (!success || bytes is null)
        {
            OnComplete(url, false);
            return;
        }
        if (!Owns(url)) return;
        if (Cache.TryGet(url, out var cached))
        {
            ShowCached(url, cached);
            return;
        }
        Cache.Decode(url, bytes, texture => Decoded(url, texture));
    }

    private void Decoded(string url, Texture? texture)
    {
        if (texture is null)
        {
            if (Owns(url)) OnComplete(url, false);
            return;
        }
        // Another loader may have cached the same picture while this one was decoded: keep the first, drop this copy.
        if (Cache.TryGet(url, out var cached))
        {
            texture.Dispose();
            if (Owns(url)) ShowCached(url, cached);
            return;
        }
        if (!Owns(url))
        {
            texture.Dispose();
            return;
        }
        texture.Filter = TextureFilter.Bilinear;
        Cache.Add(url, texture);
        ShowCached(url, texture);
        Cache.UnloadUnused();
    }
}
