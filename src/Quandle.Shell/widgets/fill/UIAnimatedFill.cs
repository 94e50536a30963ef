using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>Copies <see cref="fillAmount"/> to its node's sprite after every frame's updates, so that an animation or a script drives the fill through this field.</summary>
public sealed class UIAnimatedFill : Component
{
    public float fillAmount = 1f;

    private UiBasicSprite? mBasicSprite;

    protected override void OnEnable()
    {
        mBasicSprite = Node.GetComponent<UiBasicSprite>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (mBasicSprite is not null && !mBasicSprite.IsDestroyed) mBasicSprite.FillAmount = fillAmount;
    }
}
