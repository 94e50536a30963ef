using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Makes the toolkit's component types known by their class names, so that scripts can add them by name.</summary>
public static class UiComponentTypes
{
    public static void Register()
    {
        ComponentTypes.Register<UiRoot>();
        ComponentTypes.Register<UiCamera>();
        ComponentTypes.Register<UiPanel>();
        ComponentTypes.Register<UiSprite>();
        ComponentTypes.Register<UiOffsetSprite>();
        ComponentTypes.Register<UiTexture>();
        ComponentTypes.Register<UiLabel>();
        ComponentTypes.Register<UiAtlas>();
        ComponentTypes.Register<UiProgressBar>();
        ComponentTypes.Register<UiSlider>();
        ComponentTypes.Register<UiScrollBar>();
        ComponentTypes.Register<UiSliderThumb>();
        ComponentTypes.Register<UiGrid>();
        ComponentTypes.Register<UiAnimatedAlpha>();
        ComponentTypes.Register<UiBoxCollider>();
        ComponentTypes.Register<UiEventListener>();
        ComponentTypes.Register<UiButton>();
        ComponentTypes.Register<UiInput>();
        ComponentTypes.Register<UiScrollView>();
        ComponentTypes.Register<UiDragScrollView>();
        ComponentTypes.Register<UiSpringPanel>();
        ComponentTypes.Register<UiWrapContent>();
        ComponentTypes.Register<UiPlayTween>();
        ComponentTypes.Register<UiTweenPosition>();
        ComponentTypes.Register<UiTweenScale>();
        ComponentTypes.Register<UiTweenRotation>();
        ComponentTypes.Register<UiTweenAlpha>();
        ComponentTypes.Register<UiTweenColor>();
        ComponentTypes.Register<UiTweenWidth>();
        ComponentTypes.Register<UiTweenHeight>();
    }
}
