using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Keeps an effect node (<see cref="ProgressGo"/>) on the border of a <see cref="wid"/> x <see cref="hei"/> rectangle,
/// where the ray from the centre at the angle of the node's radial fill meets it (up is 0, growing clockwise): a spark
/// running round a countdown frame. A fill of 0 or 1 leaves it where it was.
/// </summary>
public sealed class ProgressEffectMoving : Component
{
    public Node? ProgressGo;

    /// <summary>Phase offset, in turns.</summary>
    public float deltafill;

    /// <summary>Taken off the sprite's width and height for the rectangle.</summary>
    public float widthOffset, heightOffset;

    public UiBasicSprite? sprite;

    public float fill;

    public float wid = 114, hei = 168;

    protected override void Awake()
    {
        sprite = Node.GetComponent<UiBasicSprite>();
        if (sprite is null) return;
        wid = sprite.Width - widthOffset;
        hei = sprite.Height - heightOffset;
    }

    protected override void FixedUpdate()
    {
        if (sprite is null || sprite.IsDestroyed) return;
        fill = sprite.FillAmount;
        if (fill > 0 && fill < 1) Place(fill);
    }

    /// <summary>Puts the effect where the fill <paramref name="f"/> points on the rectangle's border.</summary>
    public void Place(float f)
    {
        if (ProgressGo is null || ProgressGo.IsDestroyed) return;
        var p = BorderPoint(f, wid, hei, deltafill);
        ProgressGo.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Where the ray at angle (1 - f + phase) turns from straight up, clockwise, leaves the w x h rectangle round the origin.</summary>
    public static Vector2 BorderPoint(float f, float w, float h, float phase)
    {
        float a = (1 - f + phase) * 2 * MathF.PI;
        var d = new Vector2(w * MathF.Sin(a), h * MathF.Cos(a));
        var side = new Vector2(w / 2, w * (d.Y / d.X) / 2);
        if (MathF.Abs(side.Y) <= h / 2) return d.X <= 0 ? -side : side;
        var top = new Vector2(d.X / d.Y * h / 2, h / 2);
        return d.Y <= 0 ? -top : top;
    }
}
