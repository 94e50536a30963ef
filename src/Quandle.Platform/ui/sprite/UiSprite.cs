using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A widget that draws a named sprite of an atlas. A name the atlas lacks (such as "none") draws nothing.
/// Padding that was trimmed off the source image is kept as empty space, so the sprite covers the widget
/// as the original image would have.
/// </summary>
public class UiSprite : UiBasicSprite
{
    protected static readonly CopiedSettings<UiSprite> CopiedSpriteSettings = CopiedBasicSpriteSettings.Then<UiSprite>()
        .Value(nameof(Atlas), (from, to) => to.Atlas = from.Atlas)
        .Value(nameof(SpriteName), (from, to) => to.SpriteName = from.SpriteName);

    protected internal override CopiedSettings Copied => CopiedSpriteSettings;

    /// <summary>The name that stands for "no sprite".</summary>
    public const string NoSprite = "none";

    private Atlas? _atlas;
    private string _spriteName = NoSprite;
    private int _atlasVersion = -1;

    public Atlas? Atlas
    {
        get => _atlas;
        set
        {
            if (ReferenceEquals(_atlas, value)) return;
            _atlas = value;
            MarkAsChanged();
        }
    }

    public string SpriteName
    {
        get => _spriteName;
        set
        {
            value ??= string.Empty;
            if (_spriteName == value) return;
            _spriteName = value;
            MarkAsChanged();
        }
    }

    // The entry last looked up, with what it was looked up for: the draw asks for it every frame.
    private AtlasSprite? _spriteData;
    private Atlas? _spriteDataAtlas;
    private string? _spriteDataName;
    private int _spriteDataVersion = -1;

    /// <summary>The sprite's entry in its atlas, or null.</summary>
    public AtlasSprite? SpriteData
    {
        get
        {
            var atlas = _atlas;
            if (atlas is null) return null;
            if (!ReferenceEquals(atlas, _spriteDataAtlas) || !ReferenceEquals(_spriteName, _spriteDataName) || atlas.Version != _spriteDataVersion)
            {
                _spriteData = atlas.GetSprite(_spriteName);
                _spriteDataAtlas = atlas;
                _spriteDataName = _spriteName;
                _spriteDataVersion = atlas.Version;
            }
            return _spriteData;
        }
    }

    public override Texture? MainTexture => SpriteData is null ? null : _atlas!.Texture;

    private float PixelSize => _atlas?.PixelSize ?? 1f;

    protected override Vector4 OuterUv
    {
        get
        {
            var s = SpriteData!;
            var t = _atlas!.Texture;
            return new Vector4((float)s.X / t.Width, (float)s.Y / t.Height, (float)(s.X + s.Width) / t.Width, (float)(s.Y + s.Height) / t.Height);
        }
    }

    protected override Vector4 InnerUv
    {
        get
        {
            var s = SpriteData!;
            var t = _atlas!.Texture;
            return new Vector4((float)(s.X + s.BorderLeft) / t.Width, (float)(s.Y + s.BorderTop) / t.Height,
                (float)(s.X + s.Width - s.BorderRight) / t.Width, (float)(s.Y + s.Height - s.BorderBottom) / t.Height);
        }
    }

    protected override Vector4 Border
    {
        get
        {
            var s = SpriteData;
            return s is null ? Vector4.Zero : new Vector4(s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop) * PixelSize;
        }
    }

    public override Vector4 DrawingDimensions
    {
        get
        {
            var d = base.DrawingDimensions;
            var s = SpriteData;
            if (s is null || !s.HasPadding) return d;
            float pl = s.PaddingLeft, pr = s.PaddingRight, pb = s.PaddingBottom, pt = s.PaddingTop;
            if ((Flip & UiFlip.Horizontally) != 0) (pl, pr) = (pr, pl);
            if ((Flip & UiFlip.Vertically) != 0) (pb, pt) = (pt, pb);
            float sx, sy;
            if (Type == UiSpriteType.Sliced)
            {
                sx = sy = PixelSize;
            }
            else
            {
                // The padded image maps onto the widget: padding scales with it.
                sx = (d.Z - d.X) / s.FullWidth;
                sy = (d.W - d.Y) / s.FullHeight;
            }
            return new Vector4(d.X + pl * sx, d.Y + pb * sy, d.Z - pr * sx, d.W - pt * sy);
        }
    }

    /// <summary>Simple and filled sprites take their image's pixel size; sliced ones keep their size.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var s = SpriteData;
        if (s is null || Type == UiSpriteType.Sliced) return;
        SetDimensions((int)MathF.Round(s.FullWidth * PixelSize), (int)MathF.Round(s.FullHeight * PixelSize));
    }

    protected internal override void OnUpdate()
    {
        int v = _atlas?.Version ?? -1;
        if (v != _atlasVersion)
        {
            _atlasVersion = v;
            MarkAsChanged();
        }
    }

    protected override void OnFill(UiGeometry geometry)
    {
        if (SpriteData is null) return;
        base.OnFill(geometry);
    }
}
