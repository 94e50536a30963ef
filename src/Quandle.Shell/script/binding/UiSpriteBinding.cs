/*
 * Opens the atlas sprite widget to Lua: scripts choose the sprite, its drawing kind and its flip,
 * and can ask whether the atlas really has it.
 */
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>UiSprite at the root: the widget drawing one sprite of an atlas.</summary>
internal static class UiSpriteBinding
{
    /// <summary>
    /// Nil for spriteName is replaced by UiSprite.NoSprite, so the setter receives a name.
    /// atlasName gives nil instead of failing when there is no atlas. type is checked by
    /// EnumCode.Of, while flip is a plain cast from the number.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<UiSprite>("UISprite")
        .Doc("A sprite widget drawing one sprite of an atlas.")
        .Property("spriteName", (UiSprite s) => s.SpriteName, (s, v) => s.SpriteName = v ?? UiSprite.NoSprite)
            .Doc("The sprite's name in its atlas (\"none\" for no sprite; nil sets none).")
        .Property("atlasName", (UiSprite s) => s.Atlas?.Name)
            .Doc("The name of the sprite's atlas, or nil.")
        .Property("isValid", (UiSprite s) => s.SpriteData is not null)
            .Doc("Whether the atlas has the sprite.")
        .Property("type", (UiSprite s) => (int)s.Type, (s, v) => s.Type = EnumCode.Of<UiSpriteType>(v, "a sprite type"))
            .Doc("The kind: 0 simple, 1 sliced, 3 filled (other codes are an error).")
        .Property("flip", (UiSprite s) => (int)s.Flip, (s, v) => s.Flip = (UiFlip)v)
            .Doc("The flip: 0 none, 1 horizontally, 2 vertically, 3 both.");
}
