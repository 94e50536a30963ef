using System.Numerics;
using System.Runtime.CompilerServices;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>
/// Scrolling lists: the wrap content that recycles item nodes, the scroll view's position, state and four
/// notification slots, the spring that moves a panel, and the panel's clipping and depth. A node without the
/// component an operation needs is ignored (getters give false, 0 or (0, 0)). Each notification slot and the
/// wrap content's item handler hold one script function; setting a slot again gives the previous one back.
/// </summary>
public static partial class XObject
{
    /// <summary>The strength <see cref="PlayScroll(Node?, Vector3)"/> moves with.</summary>
    public const float DefaultScrollStrength = 10f;

    // ----- wrap content -----

    /// <summary>Makes <paramref name="func"/> the item handler: called with the item node, its wrap index and its real index.</summary>
    public static void AddUIWrapUpdateItemEvent(Node? go, LuaFunction? func)
    {
        var node = TargetOwning(go, func);
        var wrap = node.GetComponent<UiWrapContent>();
        if (wrap is null)
        {
            func?.Dispose();
            return;
        }
        var slot = new HandlerSlot(wrap, nameof(UiWrapContent.OnInitializeItem));
        ScriptHandlers.ReleaseSlot(node, slot);
        UiWrapContent.ItemHandler? handler = func is null ? null : new LuaDelegateTarget(func).Call;
        wrap.OnInitializeItem = handler;
        if (handler is not null) ScriptHandlers.Keep(node, slot, handler);
    }

    public static void SetUIWrapRangeLimit(Node? go, int minIndex, int maxIndex)
    {
        var wrap = Target(go).GetComponent<UiWrapContent>();
        if (wrap is null) return;
        wrap.MinIndex = minIndex;
        wrap.MaxIndex = maxIndex;
    }

    public static void SetUIWrapEnable(Node? go, bool isEnable)
    {
        var wrap = Target(go).GetComponent<UiWrapContent>();
        if (wrap is not null) wrap.Enabled = isEnable;
    }

    /// <summary>
    /// Re-lays the wrap content's active items by name from the start of the list, then stops and resets the
    /// scroll view on the node or the nearest one above it.
    /// </summary>
    public static void ResetUIWrapPosition(Node? go)
    {
        var node = Target(go);
        var wrap = node.GetComponent<UiWrapContent>();
        if (wrap is null) return;
        wrap.SortAlphabetically();
        var scroll = node.GetComponentInParent<UiScrollView>();
        if (scroll is null) return;
        scroll.CurrentMomentum = Vector3.Zero;
        scroll.ResetPosition();
    }

    // ----- scroll view position -----

    /// <summary>Springs the node toward the local position <paramref name="pos"/> (adding the spring when missing), with no completion handler.</summary>
    public static void PlayScroll(Node? go, Vector3 pos) => PlayScroll(go, pos, DefaultScrollStrength);

    public static void PlayScroll(Node? go, Vector3 pos, float strength) => UiSpringPanel.Begin(Target(go), pos, strength);

    public static void ResetScroll(Node? go) => Target(go).GetComponent<UiScrollView>()?.ResetPosition();

    public static void ResetScrollToTop(Node? go) => ResetScrollTo(Target(go), UiPivot.Top);

    public static void ResetScrollToBottom(Node? go) => ResetScrollTo(Target(go), UiPivot.Bottom);

    /// <summary>Resets the position as if the content pivot were <paramref name="pivotEnum"/> (0..8); the pivot stays as it was.</summary>
    public static void ResetScrollToPivot(Node? go, int pivotEnum)
    {
        var node = Target(go);
        if ((uint)pivotEnum > (uint)UiPivot.BottomRight)
            throw new ArgumentException($"XObject.ResetScrollToPivot: {pivotEnum} is no pivot code (0 top-left to 8 bottom-right)");
        ResetScrollTo(node, (UiPivot)pivotEnum);
    }

    private static void ResetScrollTo(Node node, UiPivot pivot)
    {
        var scroll = node.GetComponent<UiScrollView>();
        if (scroll is null) return;
        var kept = scroll.ContentPivot;
        scroll.ContentPivot = pivot;
        try { scroll.ResetPosition(); }
        finally { scroll.ContentPivot = kept; }
    }

    /// <summary>Recomputes the content bounds and puts the scroll bars where they belong.</summary>
    public static void UpdateScrollbars(Node? go) => Target(go).GetComponent<UiScrollView>()?.UpdateScrollbars();

    // ----- scroll view state -----

    public static void SetScroll(Node? go, bool enable)
    {
        var scroll = Target(go).GetComponent<UiScrollView>();
        if (scroll is not null) scroll.Enabled = enable;
    }

    public static void SetDisableDragIfFits(Node? go, bool enable)
    {
        var scroll = Target(go).GetComponent<UiScrollView>();
        if (scroll is not null) scroll.DisableDragIfFits = enable;
    }

    /// <summary>True when the content is taller than the view; false without a scroll view.</summary>
    public static bool ShouldMoveScrollVertically(Node? go) => Target(go).GetComponent<UiScrollView>()?.ShouldMoveVertically ?? false;

    /// <summary>
    /// True when the content's bottom edge lies inside the view or above its bottom by at most one unit (content
    /// shorter than the view always is); false without a scroll view or its panel.
    /// </summary>
    public static bool IsScrollViewBottomBound(Node? go)
    {
        var scroll = Target(go).GetComponent<UiScrollView>();
        var panel = scroll?.Panel;
        if (scroll is null || panel is null) return false;
        var min = scroll.Bounds.Min;
        var corner = new Vector2(min.X, min.Y);
        return panel.CalculateConstrainOffset(corner, corner).Y <= 1f;
    }

    // ----- scroll view notifications -----

    public static void AddDragStartedEvent(Node? go, LuaFunction? func) =>
        SetNotification(go, func, nameof(UiScrollView.OnDragStarted), static (s, h) => s.OnDragStarted = h);

    public static void AddDragFinishedEvent(Node? go, LuaFunction? func) =>
        SetNotification(go, func, nameof(UiScrollView.OnDragFinished), static (s, h) => s.OnDragFinished = h);

    /// <summary>The momentum-move slot: called on every step the content glides on after a drag.</summary>
    public static void AddDragMoveEvent(Node? go, LuaFunction? func) =>
        SetNotification(go, func, nameof(UiScrollView.OnMomentumMove), static (s, h) => s.OnMomentumMove = h);

    public static void AddStoppedMovingEvent(Node? go, LuaFunction? func) =>
        SetNotification(go, func, nameof(UiScrollView.OnStoppedMoving), static (s, h) => s.OnStoppedMoving = h);

    public static void RemoveStoppedMovingEvent(Node? go) =>
        SetNotification(go, null, nameof(UiScrollView.OnStoppedMoving), static (s, h) => s.OnStoppedMoving = h);

    /// <summary>
    /// Fills the drag-finished slot with a test: when a drag ends with the content pulled down past its top by more
    /// than <paramref name="overHeight"/> units, <paramref name="func"/> runs. Needs a scroll view and a panel on
    /// the node; without either nothing happens.
    /// </summary>
    public static void AddDragOverTopEvent(Node? go, LuaFunction? func, int overHeight)
    {
        var node = TargetOwning(go, func);
        var scroll = node.GetComponent<UiScrollView>();
        var panel = node.GetComponent<UiPanel>();
        if (scroll is null || panel is null)
        {
            func?.Dispose();
            return;
        }
        var slot = new HandlerSlot(scroll, nameof(UiScrollView.OnDragFinished));
        ScriptHandlers.ReleaseSlot(node, slot);
        var handler = Handler(func);
        scroll.OnDragFinished = () =>
        {
            if (handler is not null && PulledPastTop(scroll, panel) > overHeight) handler();
        };
        if (handler is not null) ScriptHandlers.Keep(node, slot, handler);
    }

    /// <summary>How far the panel would have to move the content up to bring it back inside: positive when pulled down past the top.</summary>
    private static float PulledPastTop(UiScrollView scroll, UiPanel panel)
    {
        var b = scroll.Bounds;
        return panel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y)).Y;
    }

    private static void SetNotification(Node? go, LuaFunction? func, string slotName, Action<UiScrollView, Action?> set,
        [CallerMemberName] string operation = "")
    {
        var node = TargetOwning(go, func, operation);
        var scroll = node.GetComponent<UiScrollView>();
        if (scroll is null)
        {
            func?.Dispose();
            return;
        }
        var slot = new HandlerSlot(scroll, slotName);
        ScriptHandlers.ReleaseSlot(node, slot);
        var handler = Handler(func);
        set(scroll, handler);
        if (handler is not null) ScriptHandlers.Keep(node, slot, handler);
    }

    // ----- panels -----

    public static void SetPanelOffset(Node? go, Vector2 offset)
    {
        var panel = Target(go).GetComponent<UiPanel>();
        if (panel is not null) panel.ClipOffset = offset;
    }

    /// <summary>Sets the base clip region: centre x, centre y, width, height.</summary>
    public static void SetPanelClip(Node? go, Vector4 clip)
    {
        var panel = Target(go).GetComponent<UiPanel>();
        if (panel is not null) panel.BaseClipRegion = clip;
    }

    /// <summary>The size of the panel's view (its clip region, or the screen for a panel that does not clip); (0, 0) without a panel.</summary>
    public static Vector2 GetPanelClipSize(Node? go) => Target(go).GetComponent<UiPanel>()?.GetViewSize() ?? Vector2.Zero;

    public static int GetPanelDepth(Node? go) => Target(go).GetComponent<UiPanel>()?.Depth ?? 0;

    /// <summary>Sets the panel's depth (the name is the one the scripts know).</summary>
    public static void SetPanelDeath(Node? go, int depth)
    {
        var panel = Target(go).GetComponent<UiPanel>();
        if (panel is not null) panel.Depth = depth;
    }
}
