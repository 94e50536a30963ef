using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Scenes;

/// <summary>
/// A small fixed interface that shows the widget toolkit at work: two clipping panels (one hard, one
/// soft), a sliced and a radially filled sprite, a label with outline and gradient, a texture widget and
/// two overlapping sprites ordered by depth. The verb <c>ui-gallery</c> opens it; the
/// window tests screenshot it and check its pixels at the positions listed here.
/// </summary>
public static class UiGallery
{
    public static readonly Color FrameBorder = new(40 / 255f, 80 / 255f, 200 / 255f);
    public static readonly Color FrameFill = new(200 / 255f, 220 / 255f, 1f);
    public static readonly Color Gold = new(1f, 200 / 255f, 0f);

    public static Node Build(Engine engine)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var atlas = CreateAtlas();

        // Unclipped panel: two squares whose depth, not their order in the tree, decides which is on top.
        var basePanel = engine.CreateNode("Base", root);
        basePanel.AddComponent<UiPanel>().Depth = 0;
        var blue = Sprite(engine, basePanel, "Blue", atlas, "white", new Vector3(30, -250, 0), 100, 100);
        blue.Color = new Color(0, 0, 1);
        blue.Depth = 5;
        var red = Sprite(engine, basePanel, "Red", atlas, "white", new Vector3(-30, -250, 0), 100, 100);
        red.Color = new Color(1, 0, 0);
        red.Depth = 3;

        // Hard clip on the left: x -520..-120, y -150..150.
        var left = engine.CreateNode("Left", root);
        var lp = left.AddComponent<UiPanel>();
        lp.Depth = 1;
        lp.Clipping = UiClipping.HardClip;
        lp.BaseClipRegion = new Vector4(-320, 0, 400, 300);
        var frame = Sprite(engine, left, "Frame", atlas, "frame", new Vector3(-320, 60, 0), 480, 120);
        frame.Type = UiSpriteType.Sliced;
        var ring = Sprite(engine, left, "Ring", atlas, "circle", new Vector3(-320, -80, 0), 120, 120);
        ring.Type = UiSpriteType.Filled;
        ring.FillDirection = UiFillDirection.Radial360;
        ring.FillAmount = 0.75f;
        ring.Color = Gold;

        // Soft clip on the right: x 120..520, y -150..150, fading over 24 units.
        var right = engine.CreateNode("Right", root);
        var rp = right.AddComponent<UiPanel>();
        rp.Depth = 2;
        rp.Clipping = UiClipping.SoftClip;
        rp.BaseClipRegion = new Vector4(320, 0, 400, 300);
        rp.ClipSoftness = new Vector2(24, 24);
        Sprite(engine, right, "Bar", atlas, "white", new Vector3(320, 100, 0), 600, 20);
        var titleNode = engine.CreateNode("Title", right);
        titleNode.LocalPosition = new Vector3(320, 30, 0);
        var title = titleNode.AddComponent<UiLabel>();
        title.FontSize = 56;
        title.Overflow = UiLabelOverflow.ResizeFreely;
        title.Text = "Quandle";
        title.Effect = UiLabelEffect.Outline;
        title.EffectColor = Color.Black;
        title.EffectDistance = new Vector2(2, 2);
        title.ApplyGradient = true;
        title.GradientTop = new Color(1f, 1f, 0.2f);
        title.GradientBottom = new Color(1f, 0.35f, 0f);
        title.Depth = 10;
        var checkerNode = engine.CreateNode("Checker", right);
        checkerNode.LocalPosition = new Vector3(320, -80, 0);
        var checker = checkerNode.AddComponent<UiTexture>();
        checker.Texture = Checker();
        checker.SetDimensions(300, 100);

        var captionNode = engine.CreateNode("Caption", root);
        captionNode.LocalPosition = new Vector3(0, 250, 0);
        var caption = captionNode.AddComponent<UiLabel>();
        caption.FontSize = 28;
        caption.Overflow = UiLabelOverflow.ResizeFreely;
        caption.Text = "[ff6060]Hard clip[-]  |  [60ff60]Soft clip[-]  |  [b]depth[/b] and [i]tags[/i]";
        return root;
    }

    private static UiSprite Sprite(Engine engine, Node parent, string name, Atlas atlas, string sprite, Vector3 pos, int w, int h)
    {
        var n = engine.CreateNode(name, parent);
        n.LocalPosition = pos;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        return s;
    }

    /// <summary>An atlas drawn in code: a framed box (12-pixel slice borders, the outer 10 pixels blue), a disc and a white block.</summary>
    public static Atlas CreateAtlas()
    {
        var page = new Texture(128, 64, "gallery");
        var px = page.Pixels;
        void Put(int x, int y, Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            int i = (y * 128 + x) * 4;
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                Put(x, y, x < 10 || x >= 22 || y < 10 || y >= 22 ? FrameBorder : FrameFill);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
                float cover = Math.Clamp(31.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                Put(32 + x, y, new Color(1, 1, 1, cover));
            }
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Put(100 + x, y, Color.White);
        page.Apply();
        var atlas = new Atlas("gallery", page);
        atlas.Add(new AtlasSprite("frame", 0, 0, 32, 32) { BorderLeft = 12, BorderRight = 12, BorderTop = 12, BorderBottom = 12 });
        atlas.Add(new AtlasSprite("circle", 32, 0, 64, 64));
        // Inset by a pixel so bilinear sampling never reaches the neighbours.
        atlas.Add(new AtlasSprite("white", 101, 1, 6, 6));
        return atlas;
    }

    /// <summary>2 x 2 pixels drawn unfiltered: red top left and bottom right, white elsewhere.</summary>
    private static Texture Checker()
    {
        var t = new Texture(2, 2, "checker") { Filter = TextureFilter.Point };
        t.SetPixel(0, 0, new Color(1, 0, 0));
        t.SetPixel(1, 0, Color.White);
        t.SetPixel(0, 1, Color.White);
        t.SetPixel(1, 1, new Color(1, 0, 0));
        t.Apply();
        return t;
    }
}
