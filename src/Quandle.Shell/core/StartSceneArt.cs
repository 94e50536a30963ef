using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The pictures of the start scene, drawn in code so the shell shows a finished look before any bundle
/// is installed: felt-like backgrounds with a vignette and a faint suit pattern, and an atlas of rounded
/// panels, bars and a glow for the loading view and the confirmation dialog. Their pixels are drawn once a
/// process (on a worker while the window opens, when the host asks with <see cref="Preload"/>); each engine's
/// textures are made over copies of them.
/// </summary>
internal static class StartSceneArt
{
    public static readonly Color Gold = new(1f, 0.80f, 0.30f);
    public static readonly Color GoldDeep = new(0.93f, 0.55f, 0.10f);
    public static readonly Color Cream = new(0.98f, 0.95f, 0.88f);
    public static readonly Color Ink = new(0.05f, 0.06f, 0.08f);

    private const int BackgroundWidth = 320, BackgroundHeight = 180, AtlasSize = 128;

    /// <summary>The start view's backgrounds, by the name of their node: the centre and edge colours of each.</summary>
    public static readonly (string Name, Color Centre, Color Edge)[] Backgrounds =
    [
        ("LoginBackground", new Color(0.07f, 0.42f, 0.27f), new Color(0.01f, 0.11f, 0.07f)),
        ("LobbyBackground", new Color(0.45f, 0.08f, 0.14f), new Color(0.10f, 0.01f, 0.04f)),
        ("MoreGameBackground", new Color(0.10f, 0.20f, 0.48f), new Color(0.01f, 0.03f, 0.10f)),
    ];

    /// <summary>The drawn pixels: one RGBA array per background (in the order of <see cref="Backgrounds"/>) and the atlas page's.</summary>
    private sealed record Drawing(byte[][] Backgrounds, byte[] AtlasPage);

    private static readonly Lazy<Drawing> s_drawing = new(() => new Drawing(
        Backgrounds.Select(b => DrawBackground(b.Centre, b.Edge)).ToArray(), DrawAtlasPage()));

    /// <summary>Starts drawing the pixels on a worker, so that building the start scene finds them drawn.</summary>
    public static void Preload() => Quandle.Platform.Tasks.BackgroundPreload.Start(static () => _ = s_drawing.Value);

    /// <summary>The background of that name from <see cref="Backgrounds"/>, as a texture of its own.</summary>
    public static Texture Background(string name)
    {
        int i = Array.FindIndex(Backgrounds, b => b.Name == name);
        if (i < 0) throw new ArgumentException($"the start scene has no background '{name}'", nameof(name));
        var t = new Texture(BackgroundWidth, BackgroundHeight, (byte[])s_drawing.Value.Backgrounds[i].Clone(), name);
        return t;
    }

    /// <summary>Radial falloff from the centre colour to the edge colour, a vignette and a diagonal suit pattern.</summary>
    private static byte[] DrawBackground(Color centre, Color edge)
    {
        const int w = BackgroundWidth, h = BackgroundHeight;
        var px = new byte[w * h * 4];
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
        return px;
    }

    /// <summary>Rounded panel (sliced), bar track and fill (sliced), a soft glow and a plain white block; drawn once for each engine.</summary>
    public static Atlas AtlasOf(Quandle.Platform.Scene.Engine engine) => engine.Services.GetOrAdd(engine, static _ => new Drawn(CreateAtlas())).Atlas;

    /// <summary>The engine's atlas, under a type of its own among the engine's services.</summary>
    private sealed record Drawn(Atlas Atlas);

    private static Atlas CreateAtlas()
    {
        var page = new Texture(AtlasSize, AtlasSize, (byte[])s_drawing.Value.AtlasPage.Clone(), "start-scene-ui");
        var atlas = new Atlas("start-scene", page);
        atlas.Add(new AtlasSprite("panel", 0, 0, 48, 48) { BorderLeft = 18, BorderRight = 18, BorderTop = 18, BorderBottom = 18 });
        atlas.Add(new AtlasSprite("bar-track", 50, 0, 32, 32) { BorderLeft = 16, BorderRight = 15, BorderTop = 15, BorderBottom = 15 });
        atlas.Add(new AtlasSprite("bar-fill", 84, 0, 32, 32) { BorderLeft = 16, BorderRight = 15, BorderTop = 15, BorderBottom = 15 });
        atlas.Add(new AtlasSprite("glow", 0, 50, 64, 64));
        atlas.Add(new AtlasSprite("white", 121, 121, 6, 6));
        return atlas;
    }

    /// <summary>The atlas page: the sprites of <see cref="CreateAtlas"/> at their places.</summary>
    private static byte[] DrawAtlasPage()
    {
        const int size = AtlasSize;
        var px = new byte[size * size * 4];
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
        return px;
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
