using System.Numerics;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Template loaders of the toolkit's interaction components: colliders, event listeners, buttons, input
/// fields, sliders, scroll bars, scroll views, drag forwarders and wrap contents. Fields are read and checked
/// once when the template loads; a field that names another node of the template (a button's target, a scroll
/// view's bars) is checked when the template is instantiated, once every component of the tree exists. The
/// fields are listed in docs/ui-interaction.md.
/// </summary>
public static class UiInteractionLoaders
{
    public const string BoxCollider = "UIBoxCollider";
    public const string EventListener = "UIEventListener";
    public const string Button = "UIButton";
    public const string Input = "UIInput";
    public const string Slider = "UISlider";
    public const string ScrollBar = "UIScrollBar";
    public const string ScrollView = "UIScrollView";
    public const string DragScrollView = "UIDragScrollView";
    public const string WrapContent = "UIWrapContent";

    /// <summary>The interaction components' loaders, under the type names templates use.</summary>
    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(BoxCollider, LoadBoxCollider),
        new(EventListener, _ => ComponentRecipe.Of(node => node.AddComponent<UiEventListener>())),
        new(Button, LoadButton),
        new(Input, LoadInput),
        new(Slider, LoadSlider),
        new(ScrollBar, LoadScrollBar),
        new(ScrollView, LoadScrollView),
        new(DragScrollView, LoadDragScrollView),
        new(WrapContent, LoadWrapContent),
    ];

    /// <summary>"size" (x, y, z) and "center"; without a size the collider takes its widget's rectangle.</summary>
    private static ComponentRecipe LoadBoxCollider(ComponentFields f)
    {
        Vector3? size = f.Has("size") ? f.Vector3("size") : null;
        if (size is { } s && (s.X < 0 || s.Y < 0 || s.Z < 0)) throw f.Error("size", $"a size has no negative part, not [{s.X}, {s.Y}, {s.Z}]");
        if (size is null && f.Has("center")) throw f.Error("center", "a centre needs a size; without one the collider takes its widget's rectangle");
        var center = f.Vector3("center", Vector3.Zero);
        return ComponentRecipe.Of(node =>
        {
            var c = node.AddComponent<UiBoxCollider>();
            if (size is { } given)
            {
                c.Size = given;
                c.Center = center;
            }
            return c;
        });
    }

    private static ComponentRecipe LoadButton(ComponentFields f)
    {
        var target = f.OptionalNode("target");
        Render.Color? normal = f.Has("normalColor") ? f.Color("normalColor") : null;
        var hover = f.Color("hoverColor", new Render.Color(0.92f, 0.92f, 0.92f, 1f));
        var pressed = f.Color("pressedColor", new Render.Color(0.72f, 0.72f, 0.72f, 1f));
        var disabled = f.Color("disabledColor", new Render.Color(0.5f, 0.5f, 0.5f, 1f));
        float duration = f.Float("duration", 0.2f, 0f);
        string? normalSprite = OptionalString(f, "normalSprite");
        string? hoverSprite = OptionalString(f, "hoverSprite");
        string? pressedSprite = OptionalString(f, "pressedSprite");
        string? disabledSprite = OptionalString(f, "disabledSprite");
        string nodePath = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var b = node.AddComponent<UiButton>();
            b.HoverColor = hover;
            b.PressedColor = pressed;
            b.DisabledColor = disabled;
            b.Duration = duration;
            b.NormalSprite = normalSprite;
            b.HoverSprite = hoverSprite;
            b.PressedSprite = pressedSprite;
            b.DisabledSprite = disabledSprite;
            var targetNode = target is null ? null : instance.Resolve(target);
            instance.AfterComponents(() =>
            {
                if (targetNode is not null) b.Target = Need<UiWidget>(targetNode, target!, Button, nodePath, "target", "widget");
                if (normal is { } n) b.NormalColor = n;
            });
            return b;
        });
    }

    private static ComponentRecipe LoadInput(ComponentFields f)
    {
        var label = f.OptionalNode("label");
        string value = f.String("value", string.Empty);
        string defaultText = f.String("defaultText", string.Empty);
        var defaultColor = f.Color("defaultColor", new Render.Color(0.6f, 0.6f, 0.6f, 1f));
        Render.Color? activeColor = f.Has("activeColor") ? f.Color("activeColor") : null;
        Render.Color? caretColor = f.Has("caretColor") ? f.Color("caretColor") : null;
        var inputType = f.Enum("inputType", UiInputType.Standard);
        var validation = f.Enum("validation", UiInputValidation.None);
        int limit = f.Int("characterLimit", 0, 0);
        int caretWidth = f.Int("caretWidth", 2, 1);
        string mask = f.String("passwordChar", "*");
        if (mask.Length != 1) throw f.Error("passwordChar", $"one character, not \"{mask}\"");
        string nodePath = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var input = node.AddComponent<UiInput>();
            input.DefaultColor = defaultColor;
            input.InputType = inputType;
            input.Validation = validation;
            input.CharacterLimit = limit;
            input.CaretWidth = caretWidth;
            input.PasswordChar = mask[0];
            input.CaretColor = caretColor;
            var labelNode = label is null ? null : instance.Resolve(label);
            instance.AfterComponents(() =>
            {
                if (labelNode is not null) input.Label = Need<UiLabel>(labelNode, label!, Input, nodePath, "label", "label");
                if (activeColor is { } c) input.ActiveColor = c;
                input.DefaultText = defaultText;
                input.Value = value;
            });
            return input;
        });
    }

    private static ComponentRecipe LoadSlider(ComponentFields f)
    {
        var bar = BarFields(f);
        var thumb = f.OptionalNode("thumb");
        return ComponentRecipe.Of((node, instance) =>
        {
            var slider = node.AddComponent<UiSlider>();
            bar.ApplyTo(slider, node, instance, Slider);
            if (thumb is not null) slider.Thumb = instance.Resolve(thumb);
            return slider;
        });
    }

    /// <summary>A scroll bar: the node's widget is the track, "foreground" the thumb (the first sprite below the node unless given).</summary>
    private static ComponentRecipe LoadScrollBar(ComponentFields f)
    {
        var bar = BarFields(f);
        float barSize = f.Float("barSize", 1f, 0f, 1f);
        return ComponentRecipe.Of((node, instance) =>
        {
            var sb = node.AddComponent<UiScrollBar>();
            bar.ApplyTo(sb, node, instance, ScrollBar);
            sb.BarSize = barSize;
            return sb;
        });
    }

    private static ComponentRecipe LoadScrollView(ComponentFields f)
    {
        var movement = f.Enum("movement", UiScrollMovement.Horizontal);
        if (movement != UiScrollMovement.Custom && f.Has("customMovement"))
            throw f.Error("customMovement", $"'customMovement' applies to the movement Custom, and the movement is {movement}");
        var custom = f.Vector2("customMovement", new Vector2(1, 0));
        var effect = f.Enum("dragEffect", UiDragEffect.MomentumAndSpring);
        bool restrict = f.Bool("restrictWithinPanel", true);
        bool disableIfFits = f.Bool("disableDragIfFits", false);
        bool smooth = f.Bool("smoothDragStart", true);
        float wheel = f.Float("scrollWheelFactor", 0.25f);
        float momentum = f.Float("momentumAmount", UiScrollView.DefaultMomentumAmount, 0f);
        float dampen = f.Float("dampenStrength", 9f, 0f);
        var pivot = f.Enum("contentPivot", UiPivot.TopLeft);
        var bars = f.Enum("showScrollBars", UiScrollBarVisibility.OnlyIfNeeded);
        var horizontal = f.OptionalNode("horizontalScrollBar");
        var vertical = f.OptionalNode("verticalScrollBar");
        string nodePath = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var sv = node.AddComponent<UiScrollView>();
            sv.Movement = movement;
            sv.CustomMovement = custom;
            sv.DragEffect = effect;
            sv.RestrictWithinPanel = restrict;
            sv.DisableDragIfFits = disableIfFits;
            sv.SmoothDragStart = smooth;
            sv.ScrollWheelFactor = wheel;
            sv.MomentumAmount = momentum;
            sv.DampenStrength = dampen;
            sv.ContentPivot = pivot;
            sv.ShowScrollBars = bars;
            var hNode = horizontal is null ? null : instance.Resolve(horizontal);
            var vNode = vertical is null ? null : instance.Resolve(vertical);
            instance.AfterComponents(() =>
            {
                // Without a panel of its own a scroll view has nothing to move: say so rather than sit dead.
                if (node.GetComponent<UiPanel>() is null)
                    throw new InvalidOperationException($"{ScrollView} of node '{nodePath}': the node has no UIPanel, whose content the scroll view moves");
                if (hNode is not null) sv.HorizontalScrollBar = Need<UiScrollBar>(hNode, horizontal!, ScrollView, nodePath, "horizontalScrollBar", "UIScrollBar");
                if (vNode is not null) sv.VerticalScrollBar = Need<UiScrollBar>(vNode, vertical!, ScrollView, nodePath, "verticalScrollBar", "UIScrollBar");
            });
            return sv;
        });
    }

    /// <summary>An item's drag forwarder: "scrollView" names the scroll view's node (the nearest one above unless given).</summary>
    private static ComponentRecipe LoadDragScrollView(ComponentFields f)
    {
        var scrollView = f.OptionalNode("scrollView");
        string nodePath = f.NodePath;
        return ComponentRecipe.Of((node, instance) =>
        {
            var d = node.AddComponent<UiDragScrollView>();
            var svNode = scrollView is null ? null : instance.Resolve(scrollView);
            if (svNode is not null)
                instance.AfterComponents(() => d.ScrollView = Need<UiScrollView>(svNode, scrollView!, DragScrollView, nodePath, "scrollView", "UIScrollView"));
            return d;
        });
    }

    private static ComponentRecipe LoadWrapContent(ComponentFields f)
    {
        int itemSize = f.Int("itemSize", 100, 1);
        int min = f.Int("minIndex", 0);
        int max = f.Int("maxIndex", 0);
        if (min > max) throw f.Error("maxIndex", $"the limits {min}..{max} are the wrong way round (equal limits mean none)");
        bool cull = f.Bool("cullContent", false);
        bool hideInactive = f.Bool("hideInactive", false);
        return ComponentRecipe.Of(node =>
        {
            var w = node.AddComponent<UiWrapContent>();
            w.ItemSize = itemSize;
            w.MinIndex = min;
            w.MaxIndex = max;
            w.CullContent = cull;
            w.HideInactive = hideInactive;
            return w;
        });
    }

    /// <summary>The fields a slider and a scroll bar share with a progress bar, read once.</summary>
    private sealed record BarSpec(NodeRef? Foreground, float Value, float MaxValue, int Steps, UiProgressBar.Direction Direction, string NodePath)
    {
        public void ApplyTo(UiProgressBar bar, Node node, TemplateInstance instance, string type)
        {
            bar.FillDirection = Direction;
            bar.MaxValue = MaxValue;
            bar.NumberOfSteps = Steps;
            bar.Set(Value, notify: false);
            if (Foreground is null) return;
            var target = instance.Resolve(Foreground);
            instance.AfterComponents(() => bar.Foreground = Need<UiBasicSprite>(target, Foreground, type, NodePath, "foreground", "sprite or texture widget"));
        }
    }

    private static BarSpec BarFields(ComponentFields f)
    {
        var foreground = f.OptionalNode("foreground");
        float value = f.Float("value", 1f, 0f, 1f);
        float max = f.Float("maxValue", 1f, 0f, 1f);
        int steps = f.Int("steps", 0, 0);
        if (steps == 1) throw f.Error("steps", "0 (a smooth value) or 2 and more steps, not 1");
        var direction = f.Enum("direction", UiProgressBar.Direction.LeftToRight);
        return new BarSpec(foreground, value, max, steps, direction, f.NodePath);
    }

    private static string? OptionalString(ComponentFields f, string field) => f.Has(field) ? f.String(field) : null;

    private static T Need<T>(Node node, NodeRef reference, string type, string nodePath, string field, string what) where T : class =>
        node.GetComponent<T>() ?? throw new InvalidOperationException(
            $"{type} of node '{nodePath}', field '{field}': the node '{reference}' has no {what}");
}
