using System.Numerics;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

public sealed class SpriteGeometryTests : IDisposable
{
    private readonly UiScene _s = new();

    public void Dispose() => _s.Dispose();

    private UiSprite Make(string sprite, int w, int h) => _s.Sprite("s", _s.Root, Vector3.Zero, w, h, sprite);

    [Theory]
    [InlineData(UiPivot.TopLeft, 0, -40, 100, 0)]
    [InlineData(UiPivot.Center, -50, -20, 50, 20)]
    [InlineData(UiPivot.BottomRight, -100, 0, 0, 40)]
    [InlineData(UiPivot.Left, 0, -20, 100, 20)]
    [InlineData(UiPivot.Top, -50, -40, 50, 0)]
    public void Corners_follow_the_pivot(UiPivot pivot, float x0, float y0, float x1, float y1)
    {
        var s = Make("white", 100, 40);
        s.Pivot = pivot;
        s.Node.LocalPosition = new Vector3(10, 20, 0);
        var local = s.LocalCorners;
        Assert.Equal(new Vector3(x0, y0, 0), local[0]);
        Assert.Equal(new Vector3(x0, y1, 0), local[1]);
        Assert.Equal(new Vector3(x1, y1, 0), local[2]);
        Assert.Equal(new Vector3(x1, y0, 0), local[3]);
        Assert.Equal(new Vector3(x1 + 10, y1 + 20, 0), s.WorldCorners[2]);
    }

    [Fact]
    public void Dimension_changes_are_announced_and_sizes_stay_above_the_minimum()
    {
        var s = Make("white", 10, 10);
        var seen = new List<Vector2>();
        s.DimensionsChanged += w => seen.Add(w.LocalSize);
        s.Width = 30;
        s.Width = 30;
        s.SetDimensions(30, 0);
        Assert.Equal(new[] { new Vector2(30, 10), new Vector2(30, 2) }, seen);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        var s = Make("frame", 100, 60);
        s.Type = UiSpriteType.Sliced;
        var g = s.BuildGeometry();

        Assert.Equal(9, g.QuadCount);
        var xs = g.Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        var ys = g.Positions.ToArray().Select(p => p.Y).Distinct().Order().ToArray();
        Assert.Equal(new float[] { -50, -46, 46, 50 }, xs);
        Assert.Equal(new float[] { -30, -26, 26, 30 }, ys);
        // The middle column samples only the inside of the borders: u 20/64 .. 28/64.
        var us = g.Uvs.ToArray().Select(u => u.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 16 / 64f, 20 / 64f, 28 / 64f, 32 / 64f }, us);

        s.FillCenter = false;
        Assert.Equal(8, s.BuildGeometry().QuadCount);

        // Smaller than its borders: they shrink in proportion and nothing overlaps.
        s.FillCenter = true;
        s.SetDimensions(6, 60);
        var narrow = s.BuildGeometry().Positions.ToArray().Select(p => p.X).Distinct().Order().ToArray();
        Assert.Equal(new float[] { -3, 0, 3 }, narrow);
    }

    [Theory]
    [InlineData(UiFillDirection.Horizontal, false, 0.25f, -50, -20, -25, 20)]
    [InlineData(UiFillDirection.Horizontal, true, 0.25f, 25, -20, 50, 20)]
    [InlineData(UiFillDirection.Vertical, false, 0.5f, -50, -20, 50, 0)]
    [InlineData(UiFillDirection.Vertical, true, 0.5f, -50, 0, 50, 20)]
    public void Linear_fills_cut_the_quad_and_its_texture_alike(UiFillDirection dir, bool invert, float amount, float x0, float y0, float x1, float y1)
    {
        var s = Make("white", 100, 40);
        s.Type = UiSpriteType.Filled;
        s.FillDirection = dir;
        s.Invert = invert;
        s.FillAmount = amount;
        var g = s.BuildGeometry();

        Assert.Equal(1, g.QuadCount);
        Assert.Equal(new Vector2(x0, y0), g.BoundsMin);
        Assert.Equal(new Vector2(x1, y1), g.BoundsMax);
        // Texture coordinates cut in the same proportion ("white" spans 0..8 of 64 pixels).
        var uMax = g.Uvs.ToArray().Max(u => u.X) - g.Uvs.ToArray().Min(u => u.X);
        var vMax = g.Uvs.ToArray().Max(u => u.Y) - g.Uvs.ToArray().Min(u => u.Y);
        Assert.Equal((x1 - x0) / 100f * 8 / 64f, uMax, 4);
        Assert.Equal((y1 - y0) / 40f * 8 / 64f, vMax, 4);
    }

    [Theory]
    [InlineData(UiFillDirection.Radial90, 0.5f)]
    [InlineData(UiFillDirection.Radial90, 1f)]
    [InlineData(UiFillDirection.Radial180, 0.25f)]
    [InlineData(UiFillDirection.Radial180, 0.75f)]
    [InlineData(UiFillDirection.Radial360, 0.125f)]
    [InlineData(UiFillDirection.Radial360, 0.25f)]
    [InlineData(UiFillDirection.Radial360, 0.625f)]
    [InlineData(UiFillDirection.Radial360, 0.75f)]
    public void Radial_fills_cover_the_fill_amount_of_the_area(UiFillDirection dir, float amount)
    {
        // At multiples of an eighth turn each sector edge ends on a corner or a side's middle, so the area is exact.
        var s = Make("white", 80, 40);
        s.Type = UiSpriteType.Filled;
        s.FillDirection = dir;
        s.FillAmount = amount;
        var g = s.BuildGeometry();
        float area = 0;
        var p = g.Positions;
        for (int q = 0; q < g.QuadCount; q++) area += PolygonArea(p.Slice(q * 4, 4));
        Assert.Equal(amount * 80 * 40, area, 1);
    }

    [Fact]
    public void Radial360_starts_at_twelve_and_turns_clockwise_unless_inverted()
    {
        var s = Make("white", 100, 100);
        s.Type = UiSpriteType.Filled;
        s.FillAmount = 0.25f;
        var g = s.BuildGeometry();
        Assert.Equal(new Vector2(0, 0), g.BoundsMin);
        Assert.Equal(new Vector2(50, 50), g.BoundsMax);

        s.Invert = true;
        g = s.BuildGeometry();
        Assert.Equal(new Vector2(-50, 0), g.BoundsMin);
        Assert.Equal(new Vector2(0, 50), g.BoundsMax);
    }

    [Theory]
    [InlineData(UiFlip.Nothing, 0f, 8 / 64f)]
    [InlineData(UiFlip.Horizontally, 8 / 64f, 0f)]
    public void Flip_mirrors_the_texture_coordinates(UiFlip flip, float uLeft, float uRight)
    {
        var s = Make("white", 10, 10);
        s.Flip = flip;
        var g = s.BuildGeometry();
        // Vertex 0 is bottom-left, vertex 2 top-right.
        Assert.Equal(uLeft, g.Uvs[0].X);
        Assert.Equal(uRight, g.Uvs[2].X);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Flip = (UiFlip)4);
    }

    [Fact]
    public void Padding_is_kept_as_empty_space_and_pixel_perfect_restores_the_full_image_size()
    {
        var s = Make("padded", 10, 10);
        s.MakePixelPerfect();
        Assert.Equal(new Vector2(16, 10), s.LocalSize);
        var g = s.BuildGeometry();
        // Full 16 x 10 centred: x -8..8, y -5..5; the sprite itself starts 2 in from the left and 1 up from the bottom.
        Assert.Equal(new Vector2(-6, -4), g.BoundsMin);
        Assert.Equal(new Vector2(4, 2), g.BoundsMax);

        // Sliced sprites keep the size they were given.
        var sliced = Make("frame", 100, 50);
        sliced.Type = UiSpriteType.Sliced;
        sliced.MakePixelPerfect();
        Assert.Equal(new Vector2(100, 50), sliced.LocalSize);
    }

    [Fact]
    public void A_sprite_name_the_atlas_lacks_draws_nothing()
    {
        var s = Make(UiSprite.NoSprite, 10, 10);
        Assert.Null(s.MainTexture);
        Assert.Equal(0, s.BuildGeometry().QuadCount);
        s.SpriteName = "white";
        Assert.Equal(1, s.BuildGeometry().QuadCount);
    }

    [Fact]
    public void Corner_offsets_skew_the_quad()
    {
        var n = _s.Engine.CreateNode("o", _s.Root);
        var s = n.AddComponent<UiOffsetSprite>();
        s.Atlas = _s.Atlas;
        s.SpriteName = "white";
        s.SetDimensions(100, 100);
        s.SetCornerOffset(2, new Vector2(10, 5));
        s.SetCornerOffset(1, new Vector2(-10, 0));
        var p = s.BuildGeometry().Positions;
        Assert.Equal(new Vector2(-50, -50), p[0]);
        Assert.Equal(new Vector2(-60, 50), p[1]);
        Assert.Equal(new Vector2(60, 55), p[2]);
        Assert.Equal(new Vector2(50, -50), p[3]);
        Assert.Equal(new Vector2(10, 5), s.GetCornerOffset(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetCornerOffset(4, Vector2.One));
    }

    [Fact]
    public void A_texture_widget_draws_its_texture_rectangle_and_takes_its_pixel_size()
    {
        var t = _s.Engine.CreateNode("t", _s.Root).AddComponent<UiTexture>();
        Assert.Equal(0, t.BuildGeometry().QuadCount);
        t.Texture = new Render.Texture(64, 32);
        t.UvRect = new Vector4(0.5f, 0, 0.5f, 1);
        t.MakePixelPerfect();
        Assert.Equal(new Vector2(32, 32), t.LocalSize);
        var uv = t.BuildGeometry().Uvs;
        Assert.Equal(new Vector2(0.5f, 1), uv[0]);
        Assert.Equal(new Vector2(1, 0), uv[2]);
    }

    [Fact]
    public void Sprites_out_of_the_page_or_with_oversized_borders_are_refused_by_name()
    {
        var a = UiScene.CreateAtlas();
        var ex = Assert.Throws<ArgumentException>(() => a.Add(new AtlasSprite("big", 60, 60, 8, 8)));
        Assert.Contains("sprite 'big'", ex.Message);
        ex = Assert.Throws<ArgumentException>(() => a.Add(new AtlasSprite("b", 0, 0, 8, 8) { BorderLeft = 5, BorderRight = 5 }));
        Assert.Contains("borders", ex.Message);
        Assert.Equal(new[] { "white", "frame", "padded" }, a.GetSpriteNames());
    }

    private static float PolygonArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var c = p[i];
            var n = p[(i + 1) % p.Length];
            a += c.X * n.Y - n.X * c.Y;
        }
        return Math.Abs(a) * 0.5f;
    }
}
