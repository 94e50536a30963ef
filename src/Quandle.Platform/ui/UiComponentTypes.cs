using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>The toolkit's component types by their class names, so that scripts can add them by name.</summary>
public static class UiComponentTypes
{
    /// <summary>The same fixed table for every shell of the program.</summary>
    public static ComponentTypes All { get; } = new(
        ComponentFactory.Of<UiRoot>(),
        ComponentFactory.Of<UiCamera>(),
        ComponentFactory.Of<UiPanel>(),
        ComponentFactory.Of<UiSprite>(),
        ComponentFactory.Of<UiOffsetSprite>(),
        ComponentFactory.Of<UiTexture>(),
        ComponentFactory.Of<UiLabel>(),
        ComponentFactory.Of<UiAtlas>(),
        ComponentFactory.Of<UiProgressBar>(),
        ComponentFactory.Of<UiSlider>(),
        ComponentFactory.Of<UiScrollBar>(),
        ComponentFactory.Of<UiSliderThumb>(),
        ComponentFactory.Of<UiGrid>(),
        ComponentFactory.Of<UiAnimatedAlpha>(),
        ComponentFactory.Of<UiBoxCollider>(),
        ComponentFactory.Of<UiEventListener>(),
        ComponentFactory.Of<UiButton>(),
        ComponentFactory.Of<UiInput>(),
        ComponentFactory.Of<UiScrollView>(),
        ComponentFactory.Of<UiDragScrollView>(),
        ComponentFactory.Of<UiSpringPanel>(),
        ComponentFactory.Of<UiWrapContent>(),
        ComponentFactory.Of<UiPlayTween>(),
        ComponentFactory.Of<UiTweenPosition>(),
        ComponentFactory.Of<UiTweenScale>(),
        ComponentFactory.Of<UiTweenRotation>(),
        ComponentFactory.Of<UiTweenAlpha>(),
        ComponentFactory.Of<UiTweenColor>(),
        ComponentFactory.Of<UiTweenWidth>(),
        ComponentFactory.Of<UiTweenHeight>());
}
