/*
 * Gives Lua scripts read and write access to the three fill settings that sprites and textures
 * share, straight on the UiBasicSprite instance.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UiBasicSprite at the root: the fill of sprites and textures.</summary>
internal static class UiBasicSpriteBinding
{
    /// <summary>
    /// The value of fillAmount is handed on as given: a script's 1.5 reaches the FillAmount setter
    /// as 1.5, with no clamping in this binding.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UiBasicSprite>("UIBasicSprite")
        .Doc("The base of sprites and textures: their fill.")
        .Property("fillAmount", (UiBasicSprite s) => s.FillAmount, (s, v) => s.FillAmount = v)
            .Doc("The part of a filled sprite shown, 0..1.")
        .Property("invert", (UiBasicSprite s) => s.Invert, (s, v) => s.Invert = v)
            .Doc("Whether a filled sprite fills from the other side or the other way round.")
        .Property("fillCenter", (UiBasicSprite s) => s.FillCenter, (s, v) => s.FillCenter = v)
            .Doc("Whether the middle of a sliced sprite is drawn.");
}
