using System.Numerics;
using System.Text.Json;
using Quandle.Platform.App;
using Quandle.Platform.Assets;

namespace Quandle.Platform.Ui;

/// <summary>
/// Template loaders of the widget toolkit's components, under the type names templates use. Every loader
/// reads and checks its fields once, when the template loads; a bad field fails the load with the node
/// and the field named. The fields are listed in docs/templates.md.
/// </summary>
public static class UiLoaders
{
    public const string Root = "UIRoot";
    public const string Camera = "UICamera";
    public const string Panel = "UIPanel";
    public const string Sprite = "UISprite";
    public const string OffsetSprite = "UIOffsetSprite";
    public const string Texture = "UITexture";
    public const string Label = "UILabel";
    public const string ProgressBar = "UIProgressBar";
    public const string Grid = "UIGrid";
    public const string AnimatedAlpha = "UIAnimatedAlpha";
    public const string AtlasComponent = "UIAtlas";
    public const string SpriteAnimation = "UISpriteAnimation";

    /// <summary>The toolkit's widget and layout loaders, under the type names templates use.</summary>
    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(Root, LoadRoot),
        new(Camera, LoadCamera),
        new(Panel, LoadPanel),
        new(Sprite, UiWidgetLoaders.Sprite),
        new(OffsetSprite, UiWidgetLoaders.OffsetSprite),
        new(Texture, UiWidgetLoaders.Texture),
        new(Label, UiWidgetLoaders.Label),
        new(ProgressBar, LoadProgressBar),
        new(Grid, LoadGrid),
        new(AnimatedAlpha, LoadAnimatedAlpha),
        new(AtlasComponent, LoadAtlas),
        new(SpriteAnimation, LoadSpriteAnimation),
    ];

    private static ComponentRecipe LoadRoot(ComponentFields f)
    {
        int width = f.Int("designWidth", UiRoot.DefaultDesignWidth, 1);
        int height = f.Int("designHeight", UiRoot.DefaultDesignHeight, 1);
        bool fitWidth = f.Bool("fitWidth", true);
        bool fitHeight = f.Bool("fitHeight", true);
        return ComponentRecipe.Of(node =>
        {
            var r = node.AddComponent<UiRoot>();
            r.DesignWidth = width;
            r.DesignHeight = height;
            r.FitWidth = fitWidth;
            r.FitHeight = fitHeight;
            return r;
        });
    }

    private static ComponentRecipe LoadCamera(ComponentFields f)
    {
        int culling = LayerMask(f, "cullingMask");
        int events = LayerMask(f, "eventMask");
        int depth = f.Int("depth", 0);
        float near = f.Float("nearClip", -UiCamera.DefaultFarClip);
        float far = f.Float("farClip", UiCamera.DefaultFarClip);
        if (near >= far) throw f.Error("farClip", $"the far limit {far} must lie beyond the near limit {near}");
        var vp = f.Vector4("viewport", new Vector4(0, 0, 1, 1));
        if (vp.X < 0 || vp.Y < 0 || vp.Z <= 0 || vp.W <= 0 || vp.X + vp.Z > 1.0001f || vp.Y + vp.W > 1.0001f)
            throw f.Error("viewport", $"the viewport [{vp.X}, {vp.Y}, {vp.Z}, {vp.W}] (x, y from the bottom left, width, height) must lie within the screen, 0..1");
        float? size = f.Has("orthographicSize") ? f.Float("orthographicSize", min: 0.001f) : null;
        return ComponentRecipe.Of(node =>
        {
            var c = node.AddComponent<UiCamera>();
            c.CullingMask = culling;
            c.EventMask = events;
            c.Depth = depth;
            c.NearClip = near;
            c.FarClip = far;
            c.Viewport = new ScreenRect(vp.X, vp.Y, vp.Z, vp.W);
            if (size is { } s) c.OrthographicSize = s;
            return c;
        });
    }

    private static ComponentRecipe LoadPanel(ComponentFields f)
    {
        int depth = f.Int("depth", 0);
        float alpha = f.Float("alpha", 1f, 0f, 1f);
        var clipping = f.Enum("clipping", UiClipping.None);
        var region = f.Vector4("clipRegion", new Vector4(0, 0, 300, 200));
        if (region.Z < 0 || region.W < 0) throw f.Error("clipRegion", "the region (centre x, centre y, width, height) needs a width and height of 0 or more");
        if (clipping == UiClipping.None && f.Has("clipRegion"))
            throw f.Error("clipRegion", "a clip region needs a clipping (HardClip, SoftClip or ConstrainButDontClip)");
        var offset = f.Vector2("clipOffset", Vector2.Zero);
        var softness = f.Vector2("clipSoftness", new Vector2(4, 4));
        if (softness.X < 0 || softness.Y < 0) throw f.Error("clipSoftness", "the softness must not be negative");
        if (clipping != UiClipping.SoftClip && f.Has("clipSoftness"))
            throw f.Error("clipSoftness", $"'clipSoftness' applies to the clipping SoftClip, and the clipping is {clipping}");
        return ComponentRecipe.Of(node =>
        {
            var p = node.AddComponent<UiPanel>();
            p.Depth = depth;
            p.Alpha = alpha;
            p.Clipping = clipping;
            p.BaseClipRegion = region;
            p.ClipOffset = offset;
            p.ClipSoftness = softness;
            return p;
        });
    }

    private static ComponentRecipe LoadProgressBar(ComponentFields f)
    {
        var foreground = f.OptionalNode("foreground");
        float value = f.Float("value", 1f, 0f, 1f);
        float max = f.Float("maxValue", 1f, 0f, 1f);
        int steps = f.Int("steps", 0, 0);
        if (steps == 1) throw f.Error("steps", "0 (a smooth value) or 2 and more steps, not 1");
        var direction = f.Enum("direction", UiProgressBar.Direction.LeftToRight);
        string nodePath = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var bar = node.AddComponent<UiProgressBar>();
            bar.FillDirection = direction;
            bar.MaxValue = max;
            bar.NumberOfSteps = steps;
            bar.Set(value, notify: false);
            if (foreground is not null)
            {
                // The foreground may get its sprite later in template order: look once every component exists.
                var target = instance.Resolve(foreground);
                instance.AfterComponents(() => bar.Foreground = target.GetComponent<UiBasicSprite>()
                    ?? throw new InvalidOperationException(
                        $"{ProgressBar} of node '{nodePath}', field 'foreground': the node '{foreground}' has no sprite or texture widget to show the value"));
            }
            return bar;
        });
    }

    private static ComponentRecipe LoadGrid(ComponentFields f)
    {
        var arrangement = f.Enum("arrangement", UiGrid.ArrangementKind.Horizontal);
        var sorting = f.Enum("sorting", UiGrid.SortingKind.None);
        var pivot = f.Enum("pivot", UiPivot.TopLeft);
        float cellWidth = f.Float("cellWidth", 200f, 0f);
        float cellHeight = f.Float("cellHeight", 200f, 0f);
        int perLine = f.Int("maxPerLine", 0, 0);
        bool hideInactive = f.Bool("hideInactive", true);
        return ComponentRecipe.Of(node =>
        {
            var g = node.AddComponent<UiGrid>();
            g.Arrangement = arrangement;
            g.Sorting = sorting;
            g.Pivot = pivot;
            g.CellWidth = cellWidth;
            g.CellHeight = cellHeight;
            g.MaxPerLine = perLine;
            g.HideInactive = hideInactive;
            return g;
        });
    }

    private static ComponentRecipe LoadAnimatedAlpha(ComponentFields f)
    {
        float alpha = f.Float("alpha", 1f, 0f, 1f);
        return ComponentRecipe.Of(node =>
        {
            var a = node.AddComponent<UiAnimatedAlpha>();
            a.Alpha = alpha;
            return a;
        });
    }

    private static ComponentRecipe LoadAtlas(ComponentFields f)
    {
        var atlas = f.Asset<AtlasAsset>("atlas");
        float? pixelSize = f.Has("pixelSize") ? f.Float("pixelSize", min: 0.001f, max: 1000f) : null;
        return ComponentRecipe.Of(node =>
        {
            var c = node.AddComponent<UiAtlas>();
            c.Atlas = atlas.ToAtlas();
            // One toolkit atlas exists per loaded atlas asset, so its pixel size holds for every sprite drawn from it.
            if (pixelSize is { } p) c.Atlas.PixelSize = p;
            return c;
        });
    }

    private static ComponentRecipe LoadSpriteAnimation(ComponentFields f)
    {
        int fps = f.Int("framesPerSecond", 30);
        string prefix = f.String("namePrefix", string.Empty);
        bool loop = f.Bool("loop", true);
        bool snap = f.Bool("snap", true);
        bool ignoreTimeScale = f.Bool("ignoreTimeScale", false);
        int maxFrame = f.Int("maxFrame", 0, 0);
        int interval = f.Int("playInterval", 0, 0);
        bool playOnEnable = f.Bool("playOnEnable", false);
        return ComponentRecipe.Of(node =>
        {
            var a = node.AddComponent<UiSpriteAnimation>();
            a.FramesPerSecond = fps;
            a.NamePrefix = prefix;
            a.Loop = loop;
            a.Snap = snap;
            a.IgnoreTimeScale = ignoreTimeScale;
            a.MaxFrame = maxFrame;
            a.PlayInterval = interval;
            a.PlayOnEnable = playOnEnable;
            return a;
        });
    }

    /// <summary>
    /// A layer mask: a whole number (bit n for layer n; -1 is every layer) or an array of layer numbers 0..31.
    /// Left out: every layer.
    /// </summary>
    private static int LayerMask(ComponentFields f, string field)
    {
        var raw = f.Json(field);
        if (raw is not { } v || v.ValueKind == JsonValueKind.Null) return -1;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int mask)) return mask;
            if (v.TryGetUInt32(out uint bits)) return unchecked((int)bits);
            throw f.Error(field, $"expected a 32-bit mask or an array of layers 0..31, got {v.GetRawText()}");
        }
        if (v.ValueKind != JsonValueKind.Array) throw f.Error(field, "expected a 32-bit mask or an array of layers 0..31");
        int result = 0, i = 0;
        foreach (var layer in v.EnumerateArray())
        {
            if (layer.ValueKind != JsonValueKind.Number || !layer.TryGetInt32(out int n) || n is < 0 or > 31)
                throw f.Error($"{field}[{i}]", $"a layer is a whole number 0..31, not {layer.GetRawText()}");
            result |= 1 << n;
            i++;
        }
        return result;
    }
}
