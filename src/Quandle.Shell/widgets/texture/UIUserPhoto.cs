using Quandle.Platform.Lua;
using Quandle.Platform.Render;

namespace Framework;

/// <summary>
/// A player's avatar: a random default picture for the player's gender at once, then the downloaded photo. The default
/// stays when the download fails or the player has no photo.
/// </summary>
public sealed class UIUserPhoto : UITextureLoader
{
    public const int Male = 1;

    /// <summary>The default picture shown before the photo arrives.</summary>
    public Texture? defaultPhoto;

    /// <summary>1 male, anything else female.</summary>
    public int gender;

    /// <summary>The default picture for <paramref name="sex"/>, then the photo of <paramref name="url"/>.</summary>
    public void SetPhoto(int sex, string? url, LuaFunction? func)
    {
        gender = sex;
        var pool = UITexturePool.PoolOf(Engine);
        var choices = gender == Male ? pool?.MalePhoto : pool?.FemalePhoto;
        if (choices is { Length: > 0 })
        {
            defaultPhoto = choices[Random.Shared.Next(choices.Length)];
            RemoveCache(imageUrl, unload: false);
            Show(defaultPhoto, null);
        }
        SetImage(url, func);
    }

    /// <summary>Downloads <paramref name="url"/> afresh (after the player changed their photo).</summary>
    public void LoadPhoto(string? url, LuaFunction? func)
    {
        // The widget may be showing the picture about to be destroyed: the default takes its place meanwhile.
        if (defaultPhoto is not null && imageRender is not null && !string.IsNullOrEmpty(url)
            && Cache.TryGet(url, out var old) && ReferenceEquals(imageRender.Texture, old))
            imageRender.Texture = defaultPhoto;
        RemoveCache(url, unload: true);
        imageUrl = null;
        SetImage(url, func);
    }

    /// <summary>Shows <paramref name="src"/>'s current picture, then loads <paramref name="desUrl"/>.</summary>
    public void EasingPhoto(UIUserPhoto src, string? desUrl, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(src);
        // Referenced as the source's URL, so the clean-up keeps it while this avatar shows it.
        Show(src.GetTexture(), src.imageUrl);
        SetImage(desUrl, func);
    }
}
