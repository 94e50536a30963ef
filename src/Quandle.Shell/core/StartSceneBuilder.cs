using System.Numerics;
using Quandle.Platform.Assets;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Builds the interface of the first scene: the view camera ("CameraScene") with the start view's three
/// backgrounds and the loading view, and the tips camera ("CameraTips") above it; and registers the
/// built-in "ConfirmView" template. The start-up node is created first, so its managers run before any view.
/// </summary>
public static class StartSceneBuilder
{
    public const int InterfaceLayer = 5;
    public const int TipsLayer = 8;
    public const int GameLayer = 10;
    public const string ViewCameraTag = "CameraScene";
    public const string TipsCameraTag = "CameraTips";

    private const int TitleSize = 120;
    private const int TagLineSize = 30;
    private const string TagLine = "\u2660  \u2665  CASINO CARD GAME  \u2666  \u2663";
    private const int LoadingTextSize = 26;

    private const int DesignWidth = UiRoot.DefaultDesignWidth;
    private const int DesignHeight = UiRoot.DefaultDesignHeight;

    /// <summary>
    /// Rasterises, on the calling thread, the glyphs that the start scene's first frames print in the system font:
    /// the title, the tag line and the loading view's messages (printable ASCII covers the start-up texts of both
    /// languages). For a worker while the window opens; the engines' atlases then take them ready-made.
    /// </summary>
    public static void PrepareGlyphs()
    {
        var font = UiFont.SystemDefault;
        font.Prepare(UiFontStyle.Bold, TitleSize, AppConfig.ProductName);
        font.Prepare(UiFontStyle.Normal, TagLineSize, TagLine);
        var ascii = new char[95];
        for (int i = 0; i < ascii.Length; i++) ascii[i] = (char)(32 + i);
        font.Prepare(UiFontStyle.Normal, LoadingTextSize, new string(ascii));
    }

    public static void RegisterBuiltIns(Engine engine) => engine.BuiltIns.Register(LoadingView.ConfirmViewName, BuildConfirmView);

    public static void Build(Engine engine)
    {
        RegisterBuiltIns(engine);
        var root = NewNode(engine, "UI Root", null, InterfaceLayer);
        root.AddComponent<UiRoot>();

        var viewCamera = NewNode(engine, "Camera", root, InterfaceLayer);
        viewCamera.Tag = ViewCameraTag;
        var cam = viewCamera.AddComponent<UiCamera>();
        cam.CullingMask = 1 << InterfaceLayer;
        cam.EventMask = 1 << InterfaceLayer;
        cam.Depth = 0;

        BuildStartView(engine, viewCamera);
        BuildLoadingView(engine, viewCamera);

        var tipsRoot = NewNode(engine, "UI Root (Tips)", null, TipsLayer);
        tipsRoot.AddComponent<UiRoot>();
        var tipsCamera = NewNode(engine, "Camera", tipsRoot, TipsLayer);
        tipsCamera.Tag = TipsCameraTag;
        var tips = tipsCamera.AddComponent<UiCamera>();
        tips.CullingMask = 1 << TipsLayer;
        tips.EventMask = 1 << TipsLayer;
        tips.Depth = 2;
    }

    /// <summary>The game scene: its own interface root and main camera, between the views and the tips.</summary>
    public static void BuildGameScene(Engine engine)
    {
        var root = NewNode(engine, "Game Root", null, GameLayer);
        root.AddComponent<UiRoot>();
        var camera = NewNode(engine, "Main Camera", root, GameLayer);
        camera.Tag = GameManager.MainCameraTag;
        var cam = camera.AddComponent<UiCamera>();
        cam.CullingMask = 1 << GameLayer;
        cam.EventMask = 1 << GameLayer;
        cam.Depth = 1;
    }

    private static void BuildStartView(Engine engine, Node parent)
    {
        var view = NewNode(engine, "StartView", parent, InterfaceLayer);
        view.AddComponent<UiPanel>().Depth = -100;

        var login = Background(engine, view, "LoginBackground");
        Brand(engine, login);
        var lobby = Background(engine, view, "LobbyBackground");
        lobby.SetActive(false);
        var more = Background(engine, view, "MoreGameBackground");
        more.LocalPosition = new Vector3(0, 0, 100000);
        view.AddComponent<StartView>();
    }

    private static Node Background(Engine engine, Node parent, string name)
    {
        var n = NewNode(engine, name, parent, InterfaceLayer);
        var tex = n.AddComponent<UiTexture>();
        tex.Texture = StartSceneArt.Background(name);
        // Oversized so wider or taller windows never show an edge.
        tex.SetDimensions(DesignWidth * 2, DesignHeight * 2);
        tex.Depth = 0;
        return n;
    }

    /// <summary>The product name over a soft glow, with the tag line under it.</summary>
    private static void Brand(Engine engine, Node parent)
    {
        var glow = Sprite(engine, parent, "Glow", "glow", new Vector3(0, 90, 0), 900, 360);
        glow.Color = new Color(1f, 0.85f, 0.45f, 0.18f);
        glow.Depth = 1;

        var title = Label(engine, parent, "ProductName", AppConfig.ProductName, TitleSize, new Vector3(0, 110, 0));
        title.FontStyle = UiFontStyle.Bold;
        title.ApplyGradient = true;
        title.GradientTop = new Color(1f, 0.95f, 0.65f);
        title.GradientBottom = StartSceneArt.GoldDeep;
        title.Effect = UiLabelEffect.Outline8;
        title.EffectColor = new Color(0.16f, 0.07f, 0f, 0.9f);
        title.EffectDistance = new Vector2(3, 3);
        title.SpacingX = 6;
        title.Depth = 2;

        var tag = Label(engine, parent, "TagLine", TagLine, TagLineSize, new Vector3(0, 20, 0));
        tag.Color = StartSceneArt.Cream.WithAlpha(0.85f);
        tag.SpacingX = 4;
        tag.Depth = 2;
    }

    private static void BuildLoadingView(Engine engine, Node parent)
    {
        var view = NewNode(engine, "LoadingView", parent, InterfaceLayer);
        view.AddComponent<UiPanel>().Depth = 1000;

        var band = Sprite(engine, view, "Band", "white", new Vector3(0, -280, 0), DesignWidth * 2, 150);
        band.Color = new Color(0, 0, 0, 0.45f);
        band.Depth = 0;

        var text = Label(engine, view, "LoadingText", string.Empty, LoadingTextSize, new Vector3(0, -248, 0));
        text.Color = StartSceneArt.Cream;
        text.Effect = UiLabelEffect.Shadow;
        text.EffectColor = new Color(0, 0, 0, 0.6f);
        text.Depth = 3;

        var track = Sprite(engine, view, "ProgressBar", "bar-track", new Vector3(0, -298, 0), 760, 26);
        track.Type = UiSpriteType.Sliced;
        track.Depth = 1;
        var fill = Sprite(engine, track.Node, "Foreground", "bar-fill", new Vector3(0, 0, 0), 752, 18);
        fill.Type = UiSpriteType.Sliced;
        fill.Depth = 2;
        var bar = track.Node.AddComponent<UiProgressBar>();
        bar.Foreground = fill;
        bar.Value = 0;

        view.AddComponent<LoadingView>();
    }

    /// <summary>The first-run question: a framed box with a title, a message and two buttons; it starts hidden and small.</summary>
    private static Node BuildConfirmView(Engine engine, Node? parent)
    {
        int layer = parent?.Layer ?? InterfaceLayer;
        var dialog = NewNode(engine, LoadingView.ConfirmViewName, parent, layer);
        dialog.LocalPosition = new Vector3(0, 0, 100000);
        dialog.LocalScale = new Vector3(0.6f);
        dialog.AddComponent<UiPanel>().Depth = 1100;

        var shade = Sprite(engine, dialog, "Shade", "white", Vector3.Zero, DesignWidth * 2, DesignHeight * 2);
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.Depth = 0;
        var box = Sprite(engine, dialog, "Box", "panel", Vector3.Zero, 640, 340);
        box.Type = UiSpriteType.Sliced;
        box.Depth = 1;

        var title = Label(engine, dialog, "LbTitle", string.Empty, 34, new Vector3(0, 120, 0));
        title.Color = StartSceneArt.Gold;
        title.FontStyle = UiFontStyle.Bold;
        title.Depth = 2;

        var msg = Label(engine, dialog, "LbMessage", string.Empty, 26, new Vector3(0, 25, 0));
        msg.Overflow = UiLabelOverflow.ResizeHeight;
        msg.SetDimensions(540, 100);
        msg.Alignment = UiTextAlignment.Center;
        msg.Color = StartSceneArt.Cream;
        msg.Depth = 2;

        Button(engine, dialog, "BtnCancel", new Vector3(-140, -105, 0), new Color(0.62f, 0.64f, 0.70f), Color.White);
        Button(engine, dialog, "BtnSubmit", new Vector3(140, -105, 0), Color.White, new Color(0.25f, 0.12f, 0f));
        return dialog;
    }

    private static void Button(Engine engine, Node parent, string name, Vector3 at, Color tint, Color text)
    {
        var bg = Sprite(engine, parent, name, "bar-fill", at, 220, 64);
        bg.Type = UiSpriteType.Sliced;
        bg.Color = tint;
        bg.Depth = 3;
        UiBoxCollider.Add(bg.Node, new Vector3(220, 64, 0));
        var label = Label(engine, bg.Node, "Label", string.Empty, 28, Vector3.Zero);
        label.Color = text;
        label.FontStyle = UiFontStyle.Bold;
        label.Depth = 4;
    }

    private static UiSprite Sprite(Engine engine, Node parent, string name, string sprite, Vector3 at, int w, int h)
    {
        var n = NewNode(engine, name, parent, parent.Layer);
        n.LocalPosition = at;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = StartSceneArt.AtlasOf(engine);
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        return s;
    }

    private static UiLabel Label(Engine engine, Node parent, string name, string text, int size, Vector3 at)
    {
        var n = NewNode(engine, name, parent, parent.Layer);
        n.LocalPosition = at;
        var l = n.AddComponent<UiLabel>();
        l.FontSize = size;
        l.Overflow = UiLabelOverflow.ResizeFreely;
        l.Text = text;
        return l;
    }

    private static Node NewNode(Engine engine, string name, Node? parent, int layer)
    {
        var n = engine.CreateNode(name, parent);
        n.Layer = layer;
        return n;
    }
}
