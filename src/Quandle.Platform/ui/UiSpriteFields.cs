using Quandle.Platform.Assets;

namespace Quandle.Platform.Ui;

/// <summary>
/// The template fields sprites and texture widgets share: "spriteType" (Simple, Sliced, Filled; "type"
/// names the component), "flip"
/// (Nothing, Horizontally, Vertically, Both or 0..3), "fillDirection", "fillAmount" (0..1), "invert" and
/// "fillCenter".
/// </summary>
internal sealed record UiSpriteFields(UiSpriteType Type, UiFlip Flip, UiFillDirection FillDirection, float FillAmount, bool Invert, bool FillCenter)
{
    public static UiSpriteFields Read(ComponentFields f)
    {
        var type = f.Enum("spriteType", UiSpriteType.Simple);
        var flip = f.Enum("flip", UiFlip.Nothing);
        var direction = f.Enum("fillDirection", UiFillDirection.Radial360);
        float amount = f.Float("fillAmount", 1f, 0f, 1f);
        bool invert = f.Bool("invert", false);
        bool center = f.Bool("fillCenter", true);
        if (type != UiSpriteType.Filled)
        {
            // Fill settings on a sprite that is not filled draw nothing different: most likely a forgotten type.
            foreach (string fill in new[] { "fillDirection", "fillAmount", "invert" })
                if (f.Has(fill)) throw f.Error(fill, $"'{fill}' applies to the sprite type Filled, and the sprite type is {type}");
        }
        if (type != UiSpriteType.Sliced && f.Has("fillCenter"))
            throw f.Error("fillCenter", $"'fillCenter' applies to the sprite type Sliced, and the sprite type is {type}");
        return new UiSpriteFields(type, flip, direction, amount, invert, center);
    }

    public void ApplyTo(UiBasicSprite s)
    {
        s.Type = Type;
        s.Flip = Flip;
        s.FillDirection = FillDirection;
        s.FillAmount = FillAmount;
        s.Invert = Invert;
        s.FillCenter = FillCenter;
    }
}
