using System.Numerics;

namespace Quandle.Platform.Ui;

/// <summary>Moves its node between two positions, local by default or in world space.</summary>
public sealed class UiTweenPosition : UiValueTweener<Vector3>
{
    /// <summary>True: <see cref="UiValueTweener{T}.From"/> and <see cref="UiValueTweener{T}.To"/> are world positions.</summary>
    public bool WorldSpace { get; set; }

    public override Vector3 Value
    {
        get => WorldSpace ? Node.Position : Node.LocalPosition;
        set
        {
            if (WorldSpace) Node.Position = value;
            else Node.LocalPosition = value;
        }
    }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
}
