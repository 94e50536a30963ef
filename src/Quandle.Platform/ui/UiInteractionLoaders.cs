using System.Numerics;
using Quandle.Platform.Assets;

namespace Quandle.Platform.Ui;

/// <summary>
/// Template loaders of the toolkit's interaction components: box colliders, scroll views and the drag
/// forwarders of scroll view items. Fields are read and checked once, when the template loads.
/// </summary>
public static class UiInteractionLoaders
{
    public const string BoxCollider = "UIBoxCollider";
    public const string ScrollView = "UIScrollView";
    public const string DragScrollView = "UIDragScrollView";

    public static void Register(ComponentLoaderRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(BoxCollider, LoadBoxCollider);
        registry.Register(ScrollView, LoadScrollView);
        registry.Register(DragScrollView, _ => ComponentSpec.Of(node => node.AddComponent<UiDragScrollView>()));
    }

    /// <summary>"size" and "center" ([x, y] or [x, y, z]); without a size the collider takes its widget's rectangle.</summary>
    private static ComponentSpec LoadBoxCollider(ComponentFields f)
    {
        Vector3? size = f.Has("size") ? Sized(f, "size") : null;
        if (size is { } s && (s.X < 0 || s.Y < 0 || s.Z < 0)) throw f.Error("size", "a collider's size must not be negative");
        var center = f.Has("center") ? Sized(f, "center") : Vector3.Zero;
        string nodePath = f.NodePath;
        return ComponentSpec.Of((node, instance) =>
        {
            var c = node.AddComponent<UiBoxCollider>();
            c.Center = center;
            if (size is { } given) c.Size = given;
            // The widget may come later in template order: fit once every component exists.
            else instance.AfterComponents(() =>
            {
                if (!c.FitToWidget())
                    throw new InvalidOperationException($"{BoxCollider} of node '{nodePath}': no size given and no widget on the node to take it from");
            });
            return c;
        });
    }

    private static Vector3 Sized(ComponentFields f, string field)
    {
        var v = f.Floats(field);
        if (v.Length is not (2 or 3)) throw f.Error(field, "expected [x, y] or [x, y, z]");
        return new Vector3(v[0], v[1], v.Length == 3 ? v[2] : 0);
    }

    private static ComponentSpec LoadScrollView(ComponentFields f)
    {
        var movement = f.Enum("movement", UiScrollMovement.Horizontal);
        var custom = f.Vector2("customMovement", new Vector2(1, 0));
        if (movement != UiScrollMovement.Custom && f.Has("customMovement"))
            throw f.Error("customMovement", $"'customMovement' applies to the movement Custom, and the movement is {movement}");
        var effect = f.Enum("dragEffect", UiDragEffect.MomentumAndSpring);
        bool restrict = f.Bool("restrictWithinPanel", true);
        bool disableIfFits = f.Bool("disableDragIfFits", false);
        bool smooth = f.Bool("smoothDragStart", true);
        float wheel = f.Float("scrollWheelFactor", 0.25f);
        float momentum = f.Float("momentumAmount", UiScrollView.DefaultMomentumAmount, 0f);
        float dampen = f.Float("dampenStrength", 9f, 0f);
        var pivot = f.Enum("contentPivot", UiPivot.TopLeft);
        var bars = f.Enum("showScrollBars", UiScrollBarVisibility.OnlyIfNeeded);
        return ComponentSpec.Of(node =>
        {
            var s = node.AddComponent<UiScrollView>();
            s.Movement = movement;
            s.CustomMovement = custom;
            s.DragEffect = effect;
            s.RestrictWithinPanel = restrict;
            s.DisableDragIfFits = disableIfFits;
            s.SmoothDragStart = smooth;
            s.ScrollWheelFactor = wheel;
            s.MomentumAmount = momentum;
            s.DampenStrength = dampen;
            s.ContentPivot = pivot;
            s.ShowScrollBars = bars;
            return s;
        });
    }
}
