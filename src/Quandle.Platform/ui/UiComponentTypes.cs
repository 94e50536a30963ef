using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The toolkit's component classes by the one name scripts and templates give each ("UILabel"): the classes scripts
/// add by name, and the base classes they find components by (a "UIWidget" is any label, sprite or texture). A class
/// that templates carry has the name of its template loader.
/// </summary>
public static class UiComponentTypes
{
    /// <summary>The same fixed table for every shell of the program.</summary>
    public static ComponentTypes All { get; } = new(
        ComponentClass.Addable<UiRoot>(UiLoaders.Root),
        ComponentClass.Addable<UiCamera>(UiLoaders.Camera),
        ComponentClass.Addable<UiPanel>(UiLoaders.Panel),
        ComponentClass.Addable<UiSprite>(UiLoaders.Sprite),
        ComponentClass.Addable<UiOffsetSprite>(UiLoaders.OffsetSprite),
        ComponentClass.Addable<UiTexture>(UiLoaders.Texture),
        ComponentClass.Addable<UiLabel>(UiLoaders.Label),
        ComponentClass.Addable<UiAtlas>(UiLoaders.AtlasComponent),
        ComponentClass.Addable<UiProgressBar>(UiLoaders.ProgressBar),
        ComponentClass.Addable<UiSlider>(UiInteractionLoaders.Slider),
        ComponentClass.Addable<UiScrollBar>(UiInteractionLoaders.ScrollBar),
        ComponentClass.Addable<UiSliderThumb>("UISliderThumb"),
        ComponentClass.Addable<UiGrid>(UiLoaders.Grid),
        ComponentClass.Addable<UiAnimatedAlpha>(UiLoaders.AnimatedAlpha),
        ComponentClass.Addable<UiSpriteAnimation>(UiLoaders.SpriteAnimation),
        ComponentClass.Addable<UiStateAnimator>(UiTweenerLoaders.StateAnimator),
        ComponentClass.Addable<UiBoxCollider>(UiInteractionLoaders.BoxCollider),
        ComponentClass.Addable<UiEventListener>(UiInteractionLoaders.EventListener),
        ComponentClass.Addable<UiButton>(UiInteractionLoaders.Button),
        ComponentClass.Addable<UiInput>(UiInteractionLoaders.Input),
        ComponentClass.Addable<UiScrollView>(UiInteractionLoaders.ScrollView),
        ComponentClass.Addable<UiDragScrollView>(UiInteractionLoaders.DragScrollView),
        ComponentClass.Addable<UiSpringPanel>("UISpringPanel"),
        ComponentClass.Addable<UiWrapContent>(UiInteractionLoaders.WrapContent),
        ComponentClass.Addable<UiPlayTween>(UiTweenerLoaders.Player),
        ComponentClass.Addable<UiTweenPosition>(UiTweenerLoaders.Position),
        ComponentClass.Addable<UiTweenScale>(UiTweenerLoaders.Scale),
        ComponentClass.Addable<UiTweenRotation>(UiTweenerLoaders.Rotation),
        ComponentClass.Addable<UiTweenAlpha>(UiTweenerLoaders.Alpha),
        ComponentClass.Addable<UiTweenColor>(UiTweenerLoaders.Colour),
        ComponentClass.Addable<UiTweenWidth>(UiTweenerLoaders.Width),
        ComponentClass.Addable<UiTweenHeight>(UiTweenerLoaders.Height),
        ComponentClass.Named<UiRect>("UIRect"),
        ComponentClass.Named<UiWidget>("UIWidget"),
        ComponentClass.Named<UiBasicSprite>("UIBasicSprite"),
        ComponentClass.Named<UiTweener>("UITweener"));
}
