using Quandle.DemoArt.Drawing;

namespace Quandle.DemoArt.Art;

/// <summary>The four card suits as shapes, each fitted in a square of side <c>size</c> centred on (cx, cy).</summary>
public static class Suits
{
    public const int Spades = 0, Hearts = 1, Clubs = 2, Diamonds = 3;

    public static bool IsRed(int suit) => suit is Hearts or Diamonds;

    public static Shape Of(int suit, float cx, float cy, float size) => suit switch
    {
        Spades => Spade(cx, cy, size),
        Hearts => Heart(cx, cy, size),
        Clubs => Club(cx, cy, size),
        Diamonds => Diamond(cx, cy, size),
        _ => throw new ArgumentOutOfRangeException(nameof(suit), $"suit {suit} is not 0..3"),
    };

    /// <summary>Two lobes on top, their outer tangents meeting in the point below.</summary>
    private static Shape HeartUnit(float pointY)
    {
        const float r = 0.5f, lobeY = -0.4f, lobeX = 0.48f;
        var (lx, ly) = OuterTangent(-lobeX, lobeY, r, 0, pointY, left: true);
        var body = new Polygon((lx, ly), (-lobeX, lobeY), (0, -0.25f), (lobeX, lobeY), (-lx, ly), (0, pointY));
        return new Circle(-lobeX, lobeY, r) | new Circle(lobeX, lobeY, r) | body;
    }

    private static Shape Heart(float cx, float cy, float size) => Fit(HeartUnit(0.92f), cx, cy, size, dy: 0.04f);

    private static Shape Diamond(float cx, float cy, float size) =>
        Fit(new Polygon((0, -1), (0.74f, 0), (0, 1), (-0.74f, 0)), cx, cy, size);

    private static Shape Spade(float cx, float cy, float size)
    {
        // A heart turned upside down (point up), over a flared stem.
        var top = HeartUnit(0.86f).Rotated(180, 0, 0).Scaled(0.9f, 0, 0).Moved(0, -0.08f);
        return Fit(top | Stem(), cx, cy, size);
    }

    private static Shape Club(float cx, float cy, float size)
    {
        const float r = 0.33f;
        var leaves = new Circle(0, -0.5f, r) | new Circle(-0.44f, 0.06f, r) | new Circle(0.44f, 0.06f, r) | new Circle(0, -0.08f, 0.2f);
        return Fit(leaves | Stem(), cx, cy, size);
    }

    private static Shape Stem() =>
        new Polygon((0, 0.05f), (0.36f, 0.98f), (-0.36f, 0.98f)) - new Circle(-0.46f, 0.6f, 0.32f) - new Circle(0.46f, 0.6f, 0.32f);

    /// <summary>Maps the unit design ([-1, 1] square, y down) onto the square of <paramref name="size"/> at (cx, cy).</summary>
    private static Shape Fit(Shape unit, float cx, float cy, float size, float dy = 0) =>
        unit.Moved(0, dy).Scaled(size / 2, 0, 0).Moved(cx, cy);

    /// <summary>The point where a line from (px, py) touches the circle (cx, cy, r) on its outer side.</summary>
    private static (float X, float Y) OuterTangent(float cx, float cy, float r, float px, float py, bool left)
    {
        float dx = px - cx, dy = py - cy, d = MathF.Sqrt(dx * dx + dy * dy);
        float baseAngle = MathF.Atan2(dy, dx), a = MathF.Acos(r / d);
        float angle = left ? baseAngle + a : baseAngle - a;
        return (cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
    }
}
