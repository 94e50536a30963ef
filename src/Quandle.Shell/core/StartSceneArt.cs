using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The pictures of the start scene, drawn in code so the shell shows a finished look before any bundle
/// is installed: felt-like backgrounds with a vignette and a faint suit pattern, and an atlas of rounded
/// panels, bars and a glow for the loading view and the confirmation dialog.
/// </summary>
internal static class StartSceneArt
{
    public static readonly Color Gold = new(1f, 0.80f, 0.30f);
    public static readonly Color GoldDeep = new(0.93f, 0.55f, 0.10f);
    public static readonly Color Cream = new(0.98f, 0.95f, 0.88f);
    public static readonly Color Ink = new(0.05f, 0.06f, 0.08f);

    /// <summary>A background of the given centre and edge colours: radial falloff, a vignette and a diagonal suit pattern.</summary>
    public static Texture Background(string name, Color centre, Color edge)
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h, name);
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The texture is shown at twice the design size: the screen sees its middle half.
                float nx = ((x + 0.5f) / w * 2 - 1) * 2, ny = ((y + 0.5f) / h * 2 - 1) * 2;
                float d = MathF.Sqrt(nx * nx * 0.55f + ny * ny * 0.75f);
                float k = Math.Clamp(d / 1.6f, 0, 1);
                var c = Color.Lerp(centre, edge, k * k);
                // A faint diamond lattice, the way a card table's cloth is printed.
                float u = (x + y) % 24, v = (x - y + 10000) % 24;
                if (u < 1.2f || v < 1.2f) c = Color.Lerp(c, Color.White, 0.035f);
                // Fine noise keeps large gradients from banding.
                float n = (Hash(x, y) - 0.5f) * 0.02f;
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.R + n);
                px[i + 1] = ToByte(c.G + n);
                px[i + 2] = ToByte(c.B + n);
                px[i + 3] = 255;
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Rounded panel (sliced), bar track and fill (sliced), a soft glow and a plain white block; drawn once for each engine.</summary>
    public static Atlas AtlasOf(Quandle.Platform.Scene.Engine engine) => engine.Services.GetOrAdd(engine, static _ => new Drawn(CreateAtlas())).Atlas;

    /// <summary>The engine's atlas, under a type of its own among the engine's services.</summary>
    private sealed record Drawn(Atlas Atlas);

    private static Atlas CreateAtlas()
    {
        const int size = 128;
        var page = new Texture(size, size, "start-scene-ui");
        var px = page.Pixels;
        void Put(int x, int y, Color c)
        {
            int i = (y * size + x) * 4;
            px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
        }
        // 0,0 .. 48x48: rounded panel, radius 16, with a 2-pixel gold rim.
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                float dist = RoundedDistance(x + 0.5f, y + 0.5f, 48, 48, 16);
                float cover = Math.Clamp(0.5f - dist, 0, 1);
                float rim = Math.Clamp(1f - Math.Abs(dist + 1.5f), 0, 1);
                var fill = Color.Lerp(new Color(0.10f, 0.12f, 0.16f), new Color(0.05f, 0.06f, 0.09f), y / 48f);
                var c = Color.Lerp(fill, Gold, rim * 0.9f);
                Put(x, y, c.WithAlpha(cover));
            }
        // 50,0 .. 32x32: bar track, radius 16 (a capsule), dark with an inner edge.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dist = RoundedDistance(x + 0.5f, y + 0.5f, 32, 32, 15.5f);
                float cover = Math.Clamp(0.5f - dist, 0, 1);
                float edge = Math.Clamp(1f - Math.Abs(dist + 1f), 0, 1);
                var c = Color.Lerp(new Color(0.02f, 0.03f, 0.04f), new Color(1, 1, 1), edge * 0.18f);
                Put(50 + x, y, c.WithAlpha(cover * 0.85f));
            }
        // 84,0 .. 32x32: bar fill capsule, gold with a highlight on its upper half.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dist = RoundedDistance(x + 0.5f, y + 0.5f, 32, 32, 15.5f);
                float cover = Math.Clamp(0.5f - dist, 0, 1);
                float shine = y < 14 ? (14 - y) / 14f * 0.45f : 0;
                var c = Color.Lerp(Color.Lerp(Gold, GoldDeep, y / 32f), Color.White, shine);
                Put(84 + x, y, c.WithAlpha(cover));
            }
        // 0,50 .. 64x64: soft round glow (a two-pixel gap keeps filtering off the panel above).
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f - 32) / 32, dy = (y + 0.5f - 32) / 32;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                Put(x, 50 + y, Color.White.WithAlpha(a * a));
            }
        // 120,120 .. 8x8: white block for plain rectangles (sampled inside so filtering stays white).
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Put(120 + x, 120 + y, Color.White);
        page.Apply();
        var atlas = new Atlas("start-scene", page);
        atlas.Add(new AtlasSprite("panel", 0, 0, 48, 48) { BorderLeft = 18, BorderRight = 18, BorderTop = 18, BorderBottom = 18 });
        atlas.Add(new AtlasSprite("bar-track", 50, 0, 32, 32) { BorderLeft = 16, BorderRight = 15, BorderTop = 15, BorderBottom = 15 });
        atlas.Add(new AtlasSprite("bar-fill", 84, 0, 32, 32) { BorderLeft = 16, BorderRight = 15, BorderTop = 15, BorderBottom = 15 });
        atlas.Add(new AtlasSprite("glow", 0, 50, 64, 64));
        atlas.Add(new AtlasSprite("white", 121, 121, 6, 6));
        return atlas;
    }

    /// <summary>Signed distance to the border of a rounded rectangle of size w x h (negative inside).</summary>
    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        var q = new Vector2(MathF.Abs(x - w / 2) - (w / 2 - r), MathF.Abs(y - h / 2) - (h / 2 - r));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
