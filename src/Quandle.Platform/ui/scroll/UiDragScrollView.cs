using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The drag forwarder of a scroll view's item: the presses, drags and wheel turns that reach the item
/// (it needs a collider of its own) move the scroll view, while clicks still reach the item. The scroll
/// view is the nearest one above the item unless another is set.
/// </summary>
public sealed class UiDragScrollView : Component, IUiPressHandler, IUiDragHandler, IUiScrollHandler
{
    private static readonly CopiedSettings<UiDragScrollView> s_copied = CopiedSettings.Of<UiDragScrollView>()
        .Reference(nameof(ScrollView), c => c.ScrollView, (c, v) => c.ScrollView = v);

    protected internal override CopiedSettings Copied => s_copied;

    private UiScrollView? _scrollView;
    private bool _pressedHere;

    /// <summary>The scroll view the touches go to; setting another sends them there from the next press on.</summary>
    public UiScrollView? ScrollView
    {
        get => _scrollView is { IsDestroyed: false } ? _scrollView : _scrollView = FindScrollView();
        set => _scrollView = value;
    }

    private UiScrollView? FindScrollView() => Node.Parent?.GetComponentInParent<UiScrollView>();

    void IUiPressHandler.OnPress(bool pressed)
    {
        var sv = ScrollView;
        if (sv is null || !sv.IsActiveAndEnabled) return;
        // A release goes only where the press went, so a scroll view replaced mid-press is not released by mistake.
        if (!pressed && !_pressedHere) return;
        _pressedHere = pressed;
        sv.Press(pressed);
    }

    void IUiDragHandler.OnDragStart() { }

    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        var sv = ScrollView;
        if (sv is not null && sv.IsActiveAndEnabled && _pressedHere) sv.Drag(delta);
    }

    void IUiDragHandler.OnDragEnd() { }

    void IUiScrollHandler.OnScroll(float delta)
    {
        var sv = ScrollView;
        if (sv is not null && sv.IsActiveAndEnabled) sv.Scroll(delta);
    }

    protected override void OnDisable()
    {
        // A press that cannot end here any more ends now, so the scroll view does not stay held.
        if (_pressedHere && ScrollView is { IsActiveAndEnabled: true } sv) sv.Press(false);
        _pressedHere = false;
    }
}
