using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// What sprites and texture widgets share: the image rectangle drawn simple, sliced (nine parts around
/// borders) or filled (horizontal, vertical or radial by a fill amount), mirrored by the flip code.
/// Texture coordinates follow the image: u from the left, v from the top.
/// </summary>
public abstract class UiBasicSprite : UiWidget
{
    protected static readonly CopiedSettings<UiBasicSprite> CopiedBasicSpriteSettings = CopiedWidgetSettings.Then<UiBasicSprite>()
        .Value(nameof(Type), (from, to) => to.Type = from.Type)
        .Value(nameof(Flip), (from, to) => to.Flip = from.Flip)
        .Value(nameof(FillDirection), (from, to) => to.FillDirection = from.FillDirection)
        .Value(nameof(FillAmount), (from, to) => to.FillAmount = from.FillAmount)
        .Value(nameof(Invert), (from, to) => to.Invert = from.Invert)
        .Value(nameof(FillCenter), (from, to) => to.FillCenter = from.FillCenter)
        .Value(nameof(DrawRegion), (from, to) => to.DrawRegion = from.DrawRegion);

    protected internal override CopiedSettings Copied => CopiedBasicSpriteSettings;

    private UiSpriteType _type;
    private UiFlip _flip;
    private UiFillDirection _fillDirection = UiFillDirection.Radial360;
    private float _fillAmount = 1f;
    private bool _invert;
    private bool _fillCenter = true;
    private Vector4 _drawRegion = new(0, 0, 1, 1);

    public UiSpriteType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; MarkAsChanged(); } }
    }

    public UiFlip Flip
    {
        get => _flip;
        set
        {
            if ((uint)value > 3) throw new ArgumentOutOfRangeException(nameof(value), (int)value, "a flip code is 0..3");
            if (_flip != value) { _flip = value; MarkAsChanged(); }
        }
    }

    public UiFillDirection FillDirection
    {
        get => _fillDirection;
        set { if (_fillDirection != value) { _fillDirection = value; MarkAsChanged(); } }
    }

    /// <summary>The shown part of a filled sprite, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; MarkAsChanged(); }
        }
    }

    /// <summary>Fills from the other side, or counter-clockwise.</summary>
    public bool Invert
    {
        get => _invert;
        set { if (_invert != value) { _invert = value; MarkAsChanged(); } }
    }

    /// <summary>Whether a sliced sprite draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; MarkAsChanged(); } }
    }

    /// <summary>
    /// The part of the widget drawn, as fractions from the bottom left (x0, y0, x1, y1); the quads and their
    /// texture are cut, borders of a sliced sprite stay as they are. Progress bars set it. Radial fills ignore it.
    /// </summary>
    public Vector4 DrawRegion
    {
        get => _drawRegion;
        set
        {
            value = Vector4.Clamp(value, Vector4.Zero, Vector4.One);
            if (_drawRegion != value) { _drawRegion = value; MarkAsChanged(); }
        }
    }

    /// <summary>The image rectangle in texture coordinates: left, top, right, bottom.</summary>
    protected abstract Vector4 OuterUv { get; }

    /// <summary>The rectangle inside the borders, in texture coordinates.</summary>
    protected virtual Vector4 InnerUv => OuterUv;

    /// <summary>Border sizes in interface units: left, bottom, right, top.</summary>
    protected virtual Vector4 Border => Vector4.Zero;

    protected override void OnFill(UiGeometry geo)
    {
        var tex = MainTexture;
        if (tex is null) return;
        var v = DrawingDimensions;
        var outer = OuterUv;
        var inner = InnerUv;
        var border = Border;
        if ((_flip & UiFlip.Horizontally) != 0)
        {
            (outer.X, outer.Z) = (outer.Z, outer.X);
            (inner.X, inner.Z) = (inner.Z, inner.X);
            (border.X, border.Z) = (border.Z, border.X);
        }
        if ((_flip & UiFlip.Vertically) != 0)
        {
            (outer.Y, outer.W) = (outer.W, outer.Y);
            (inner.Y, inner.W) = (inner.W, inner.Y);
            (border.Y, border.W) = (border.W, border.Y);
        }
        var c = VertexColor;
        switch (_type)
        {
            case UiSpriteType.Sliced when border != Vector4.Zero:
                FillSliced(geo, v, outer, inner, border, c);
                break;
            case UiSpriteType.Filled:
                FillFilled(geo, v, outer, c);
                break;
            default:
                geo.AddRect(v.X, v.Y, v.Z, v.W, outer.X, outer.W, outer.Z, outer.Y, c);
                break;
        }
        bool radial = _type == UiSpriteType.Filled && _fillDirection >= UiFillDirection.Radial90;
        if (_drawRegion != new Vector4(0, 0, 1, 1) && !radial)
        {
            float w = v.Z - v.X, h = v.W - v.Y;
            geo.ClipRects(v.X + w * _drawRegion.X, v.Y + h * _drawRegion.Y, v.X + w * _drawRegion.Z, v.Y + h * _drawRegion.W);
        }
    }

    private void FillSliced(UiGeometry geo, Vector4 v, Vector4 outer, Vector4 inner, Vector4 border, Color32 c)
    {
        float w = v.Z - v.X, h = v.W - v.Y;
        // A widget smaller than its borders shrinks them in proportion.
        if (border.X + border.Z > w && border.X + border.Z > 0) { float f = w / (border.X + border.Z); border.X *= f; border.Z *= f; }
        if (border.Y + border.W > h && border.Y + border.W > 0) { float f = h / (border.Y + border.W); border.Y *= f; border.W *= f; }
        Span<float> xs = stackalloc float[] { v.X, v.X + border.X, v.Z - border.Z, v.Z };
        Span<float> ys = stackalloc float[] { v.Y, v.Y + border.Y, v.W - border.W, v.W };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        // v runs downwards in the image: bottom edge first.
        Span<float> vs = stackalloc float[] { outer.W, inner.W, inner.Y, outer.Y };
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] - ys[row] <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0) continue;
                if (row == 1 && col == 1 && !FillCenter) continue;
                geo.AddRect(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], c);
            }
        }
    }

    private void FillFilled(UiGeometry geo, Vector4 v, Vector4 uv, Color32 c)
    {
        float f = _fillAmount;
        if (f <= 0.0001f) return;
        // (x0, y0, x1, y1) and texture coordinates (u0 left, vb bottom, u1 right, vt top).
        float x0 = v.X, y0 = v.Y, x1 = v.Z, y1 = v.W;
        float u0 = uv.X, vt = uv.Y, u1 = uv.Z, vb = uv.W;
        switch (_fillDirection)
        {
            case UiFillDirection.Horizontal:
                if (_invert) { x0 = x1 - (x1 - x0) * f; u0 = u1 - (u1 - u0) * f; }
                else { x1 = x0 + (x1 - x0) * f; u1 = u0 + (u1 - u0) * f; }
                geo.AddRect(x0, y0, x1, y1, u0, vb, u1, vt, c);
                return;
            case UiFillDirection.Vertical:
                if (_invert) { y0 = y1 - (y1 - y0) * f; vb = vt + (vb - vt) * f; }
                else { y1 = y0 + (y1 - y0) * f; vt = vb + (vt - vb) * f; }
                geo.AddRect(x0, y0, x1, y1, u0, vb, u1, vt, c);
                return;
        }
        if (f >= 0.9999f)
        {
            geo.AddRect(x0, y0, x1, y1, u0, vb, u1, vt, c);
            return;
        }
        // Radial fills: each sector is a corner region swept from axis A towards axis B.
        var pMin = new Vector2(x0, y0);
        var pSize = new Vector2(x1 - x0, y1 - y0);
        var tMin = new Vector2(u0, vb);
        var tSize = new Vector2(u1 - u0, vt - vb);
        float s = _invert ? -1f : 1f;
        switch (_fillDirection)
        {
            case UiFillDirection.Radial90:
            {
                // Around the bottom-left corner (bottom-right when counter-clockwise), from the top edge.
                var origin = _invert ? new Vector2(1, 0) : new Vector2(0, 0);
                Sector(geo, origin, new Vector2(0, 1), new Vector2(s, 0), f, pMin, pSize, tMin, tSize, c);
                return;
            }
            case UiFillDirection.Radial180:
            {
                var origin = new Vector2(0.5f, 0);
                var a = new Vector2(-0.5f * s, 0);
                var up = new Vector2(0, 1);
                var b = new Vector2(0.5f * s, 0);
                Sector(geo, origin, a, up, Math.Clamp(f * 2, 0, 1), pMin, pSize, tMin, tSize, c);
                Sector(geo, origin, up, b, Math.Clamp(f * 2 - 1, 0, 1), pMin, pSize, tMin, tSize, c);
                return;
            }
            default:
            {
                var origin = new Vector2(0.5f, 0.5f);
                var up = new Vector2(0, 0.5f);
                var right = new Vector2(0.5f * s, 0);
                Sector(geo, origin, up, right, Math.Clamp(f * 4, 0, 1), pMin, pSize, tMin, tSize, c);
                Sector(geo, origin, right, -up, Math.Clamp(f * 4 - 1, 0, 1), pMin, pSize, tMin, tSize, c);
                Sector(geo, origin, -up, -right, Math.Clamp(f * 4 - 2, 0, 1), pMin, pSize, tMin, tSize, c);
                Sector(geo, origin, -right, up, Math.Clamp(f * 4 - 3, 0, 1), pMin, pSize, tMin, tSize, c);
                return;
            }
        }
    }

    /// <summary>
    /// The part of the rectangle spanned by <paramref name="a"/> and <paramref name="b"/> from <paramref name="origin"/>
    /// (all in 0..1 of the widget) that a ray sweeping from a towards b covers at fraction <paramref name="f"/>
    /// of the quarter turn. At most four corners, so one quad (a triangle repeats its last corner).
    /// </summary>
    private static void Sector(UiGeometry geo, Vector2 origin, Vector2 a, Vector2 b, float f, Vector2 pMin, Vector2 pSize, Vector2 tMin, Vector2 tSize, Color32 c)
    {
        if (f <= 0.0001f) return;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = origin;
        pts[1] = origin + a;
        if (f >= 0.9999f)
        {
            pts[2] = origin + a + b;
            pts[3] = origin + b;
        }
        else
        {
            // In the sector's own square (a along one side, b along the other) the sweep is a clock hand.
            float angle = f * MathF.PI * 0.5f;
            if (f <= 0.5f)
            {
                pts[2] = origin + a + b * MathF.Tan(angle);
                pts[3] = pts[2];
            }
            else
            {
                pts[2] = origin + a + b;
                pts[3] = origin + b + a * MathF.Tan(MathF.PI * 0.5f - angle);
            }
        }
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> t = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            p[i] = pMin + pts[i] * pSize;
            t[i] = tMin + pts[i] * tSize;
        }
        geo.AddQuad(p[0], p[1], p[2], p[3], t[0], t[1], t[2], t[3], c, c, c, c);
    }
}
