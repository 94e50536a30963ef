using System.Numerics;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Color = Quandle.Platform.Render.Color;
using Texture = Quandle.Platform.Render.Texture;

namespace Extension;

/// <summary>
/// Widget operations: size, depth, colour and alpha of any widget; atlas, sprite, flip and size of sprites;
/// the image of texture widgets. Where the node lacks the component, an operation either does nothing or
/// raises, as each says.
/// </summary>
public static partial class XObject
{
    // ----- any widget -----

    public static void SetWidth(Node go, int width) => Need<UiWidget>(Need(go), "widget").Width = width;

    public static void SetHeight(Node go, int height) => Need<UiWidget>(Need(go), "widget").Height = height;

    /// <summary>Width, then height.</summary>
    public static void SetSize(Node go, int width, int height)
    {
        var w = Need<UiWidget>(Need(go), "widget");
        w.Width = width;
        w.Height = height;
    }

    public static Vector2 GetSize(Node go) => Need<UiWidget>(Need(go), "widget").LocalSize;

    public static void SetDepth(Node go, int depth) => Need<UiWidget>(Need(go), "widget").Depth = depth;

    public static int GetDepth(Node go) => Need<UiWidget>(Need(go), "widget").Depth;

    /// <summary>The widget's alpha; a node without a widget is left as it is.</summary>
    public static void SetAlpha(Node go, float alpha)
    {
        var w = Need(go).GetComponent<UiWidget>();
        if (w is not null) w.Alpha = alpha;
    }

    /// <summary>The alpha that the node's alpha-animation component gives its widget and panel every frame.</summary>
    public static void SetAnimatedAlpha(Node go, float alpha) => Need<UiAnimatedAlpha>(Need(go), "alpha-animation component").Alpha = alpha;

    /// <summary>The widget's colour; a node without a widget is left as it is.</summary>
    public static void SetColor(Node go, Color color)
    {
        var w = Need(go).GetComponent<UiWidget>();
        if (w is not null) w.Color = color;
    }

    /// <summary>
    /// The widget's colour from an HTML colour ("#" put in front when missing); a text that is not a colour gives
    /// opaque white.
    /// </summary>
    public static void SetColor(Node go, string? color)
    {
        var w = Need<UiWidget>(Need(go), "widget");
        string text = string.IsNullOrEmpty(color) || color[0] != '#' ? "#" + color : color;
        w.Color = XUtils.TryParseHtmlColor(text, out var c) ? c : Color.White;
    }

    /// <summary>Enables or disables the widget (a disabled widget is not drawn; the node stays active); no widget: nothing.</summary>
    public static void SetWidget(Node go, bool enable)
    {
        var w = Need(go).GetComponent<UiWidget>();
        if (w is not null) w.Enabled = enable;
    }

    // ----- sprites -----

    /// <summary>Sets the sprite ("none" for nil or empty) and sizes it to its pixel size.</summary>
    public static void SetSprite(Node go, string? spriteName) => SetSprite(go, spriteName, true);

    /// <summary>Sets the sprite ("none" for nil or empty), sized to its pixel size when <paramref name="isPerfect"/>.</summary>
    public static void SetSprite(Node go, string? spriteName, bool isPerfect)
    {
        var s = Need<UiSprite>(Need(go), "sprite", nameof(SetSprite));
        s.SpriteName = SpriteNameOrNone(spriteName);
        if (isPerfect) s.MakePixelPerfect();
    }

    /// <summary>
    /// Changes the atlas to the atlas <paramref name="atlasName"/> (an atlas asset, or a template carrying an atlas)
    /// when the sprite has none or one of another name and that atlas loads, then sets the sprite; a node without
    /// a sprite: nothing.
    /// </summary>
    public static void SetSprite(Node go, string? atlasName, string? spriteName, bool isPerfect)
    {
        var s = Need(go).GetComponent<UiSprite>();
        if (s is null) return;
        ChangeAtlas(s, atlasName);
        s.SpriteName = SpriteNameOrNone(spriteName);
        if (isPerfect) s.MakePixelPerfect();
    }

    public static string GetSprite(Node go) => Need<UiSprite>(Need(go), "sprite").SpriteName;

    /// <summary>Sets the sprite, sized to its pixel size, only when the current atlas has it; true when it did.</summary>
    public static bool TrySetSprite(Node go, string? spriteName) => TrySetSprite(go, spriteName, true);

    public static bool TrySetSprite(Node go, string? spriteName, bool isPerfect)
    {
        var s = Need<UiSprite>(Need(go), "sprite", nameof(TrySetSprite));
        var atlas = CurrentAtlas(s, nameof(TrySetSprite));
        if (!atlas.Contains(spriteName)) return false;
        s.SpriteName = spriteName!;
        if (isPerfect) s.MakePixelPerfect();
        return true;
    }

    /// <summary>Changes the atlas to the atlas <paramref name="atlasName"/> unless the current one has that name; an atlas that does not load changes nothing.</summary>
    public static void SetSpriteAtlas(Node go, string? atlasName) =>
        ChangeAtlas(Need<UiSprite>(Need(go), "sprite"), atlasName);

    /// <summary>The flip code: 0 none, 1 horizontally, 2 vertically, 3 both.</summary>
    public static void SetSpriteFlip(Node go, int flip) => Need<UiSprite>(Need(go), "sprite").Flip = (UiFlip)flip;

    /// <summary>The sprite's width, then its height.</summary>
    public static void SetSpriteSize(Node go, int w, int h)
    {
        var s = Need<UiSprite>(Need(go), "sprite");
        s.Width = w;
        s.Height = h;
    }

    public static void SetSpriteColor(Node go, Color color) => Need<UiSprite>(Need(go), "sprite").Color = color;

    /// <summary>The sprite names of the atlas <paramref name="atlasName"/> in the atlas's order; none when it does not load.</summary>
    public static List<string> GetAtlasSpriteDataList(ShellContext shell, string? atlasName)
    {
        Atlas? atlas;
        try
        {
            atlas = LoadAtlas(shell, atlasName);
        }
        catch (AssetLoadException ex)
        {
            XDebug.LogError(shell, "XObject.GetAtlasSpriteDataList: " + ex.Message);
            atlas = null;
        }
        return atlas?.GetSpriteNames() ?? new List<string>();
    }

    private static string SpriteNameOrNone(string? name) => string.IsNullOrEmpty(name) ? UiSprite.NoSprite : name;

    /// <summary>The sprite's atlas; a sprite without one cannot be searched.</summary>
    private static Atlas CurrentAtlas(UiSprite s, string operation) =>
        s.Atlas ?? throw new InvalidOperationException($"XObject.{operation}: the sprite of node '{s.Node.Name}' has no atlas yet");

    /// <summary>
    /// Gives the sprite the atlas of that name unless its current one has the name. A sprite without an atlas
    /// (one a script added to a node) takes it too: that is how a view built in code gets its first atlas.
    /// </summary>
    private static void ChangeAtlas(UiSprite s, string? atlasName)
    {
        if (s.Atlas is { } current && current.Name == atlasName) return;
        var atlas = LoadAtlas(ShellContext.Of(s.Engine), atlasName);
        if (atlas is not null) s.Atlas = atlas;
    }

    /// <summary>The atlas of that name through the resource manager, which keeps loaded atlases and templates; null when there is none.</summary>
    private static Atlas? LoadAtlas(ShellContext shell, string? atlasName) =>
        string.IsNullOrEmpty(atlasName) ? null : XUtils.GetResManager(shell)?.LoadAtlas(atlasName);

    // ----- texture widgets -----

    /// <summary>
    /// When a file exists at <paramref name="path"/>: a new texture holding its image (PNG or JPEG, at the image's
    /// size) becomes the texture widget's texture. No file: nothing happens.
    /// </summary>
    public static void LoadTexture(Node go, string? path)
    {
        Need(go);
        if (!File.Exists(path)) return;
        byte[] bytes = File.ReadAllBytes(path);
        var widget = Need<UiTexture>(go, "texture widget");
        var texture = new Texture(10, 10, Path.GetFileNameWithoutExtension(path));
        try
        {
            texture.LoadImage(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"XObject.LoadTexture: {path}: {ex.Message}", ex);
        }
        widget.Texture = texture;
    }

    /// <summary>Sizes the texture widget to its texture's pixel size.</summary>
    public static void MakeUITexturePixelPerfect(Node go) => Need<UiTexture>(Need(go), "texture widget").MakePixelPerfect();
}
