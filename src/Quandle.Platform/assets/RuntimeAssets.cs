using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Assets;

/// <summary>
/// The run-time objects the widget toolkit draws with, made from loaded assets once per asset and released
/// with it when its bundle is unloaded together with its assets.
/// </summary>
public static class RuntimeAssets
{
    /// <summary>The decoded texture of a texture asset.</summary>
    public static Texture ToTexture(this TextureAsset asset) =>
        asset.GetOrCreateRuntime(a => Texture.FromEncoded(((TextureAsset)a).Data, a.Name));

    /// <summary>The toolkit's atlas: the page as a texture and every sprite with its border and padding.</summary>
    public static Atlas ToAtlas(this AtlasAsset asset) => asset.GetOrCreateRuntime(_ =>
    {
        var atlas = new Atlas(asset.Name, asset.Page.ToTexture());
        foreach (var s in asset.Sprites)
        {
            atlas.Add(new AtlasSprite(s.Name, s.X, s.Y, s.Width, s.Height)
            {
                BorderLeft = s.Border.Left,
                BorderBottom = s.Border.Bottom,
                BorderRight = s.Border.Right,
                BorderTop = s.Border.Top,
                PaddingLeft = s.Padding.Left,
                PaddingBottom = s.Padding.Bottom,
                PaddingRight = s.Padding.Right,
                PaddingTop = s.Padding.Top,
            });
        }
        return atlas;
    });

    /// <summary>The toolkit's font for a font asset (its one face as the regular style).</summary>
    public static UiFont ToFont(this FontAsset asset) =>
        asset.GetOrCreateRuntime(a => new UiFont(a.Name, FontFace.FromBytes(a.Name, ((FontAsset)a).Data)));
}
