using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>Scales its node between two local scales.</summary>
public sealed class UiTweenScale : UiValueTweener<Vector3>
{
    public UiTweenScale()
    {
        From = Vector3.One;
        To = Vector3.One;
    }

    public override Vector3 Value
    {
        get => Node.LocalScale;
        set => Node.LocalScale = value;
    }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
}
