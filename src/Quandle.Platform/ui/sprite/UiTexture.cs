using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>A widget that draws a whole texture, or the part of it given by the texture rectangle.</summary>
public sealed class UiTexture : UiBasicSprite
{
    private static readonly CopiedSettings<UiTexture> s_copied = CopiedBasicSpriteSettings.Then<UiTexture>()
        .Value(nameof(Texture), (from, to) => to.Texture = from.Texture)
        .Value(nameof(UvRect), (from, to) => to.UvRect = from.UvRect)
        .Value(nameof(SliceBorder), (from, to) => to.SliceBorder = from.SliceBorder);

    protected internal override CopiedSettings Copied => s_copied;

    private Texture? _texture;
    private Vector4 _uvRect = new(0, 0, 1, 1);
    private int _textureVersion = -1;
    private Vector4 _border;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            MarkAsChanged();
        }
    }

    public override Texture? MainTexture => _texture;

    /// <summary>The part of the texture drawn, as fractions: x and y from the image's top left, width, height.</summary>
    public Vector4 UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            MarkAsChanged();
        }
    }

    /// <summary>Border sizes for the sliced type, in texture pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder
    {
        get => _border;
        set { if (_border != value) { _border = value; MarkAsChanged(); } }
    }

    protected override Vector4 OuterUv => new(_uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Z, _uvRect.Y + _uvRect.W);

    protected override Vector4 InnerUv
    {
        get
        {
            var o = OuterUv;
            if (_texture is null) return o;
            return new Vector4(o.X + _border.X / _texture.Width, o.Y + _border.W / _texture.Height,
                o.Z - _border.Z / _texture.Width, o.W - _border.Y / _texture.Height);
        }
    }

    protected override Vector4 Border => _border;

    /// <summary>Takes the pixel size of the drawn part of the texture.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (_texture is null) return;
        SetDimensions((int)MathF.Round(_texture.Width * _uvRect.Z), (int)MathF.Round(_texture.Height * _uvRect.W));
    }

    protected internal override void OnUpdate()
    {
        int v = _texture?.Version ?? -1;
        if (v != _textureVersion)
        {
            // A new size of the same texture changes nothing in the quads, but a reloaded image may.
            _textureVersion = v;
            MarkAsChanged();
        }
    }
}
