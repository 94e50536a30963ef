using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Turns its node between two local rotations given as Euler angles in degrees. The angles are
/// interpolated one by one, so whole turns count (0 to 720 spins twice); with
/// <see cref="ShortestPath"/> the rotation takes the short way between the two orientations instead.
/// </summary>
public sealed class UiTweenRotation : UiValueTweener<Vector3>
{
    private static readonly CopiedSettings<UiTweenRotation> s_copied = CopiedValueTweenerSettings.Then<UiTweenRotation>()
        .Value(nameof(ShortestPath), (from, to) => to.ShortestPath = from.ShortestPath);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>True: spherical interpolation between the two orientations, the short way round.</summary>
    public bool ShortestPath { get; set; }

    public override Vector3 Value
    {
        get => Node.LocalEulerAngles;
        set => Node.LocalEulerAngles = value;
    }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    protected override void OnUpdate(float value, bool isFinished)
    {
        if (!ShortestPath)
        {
            base.OnUpdate(value, isFinished);
            return;
        }
        Node.LocalRotation = Quaternion.Slerp(EulerMath.FromEuler(From), EulerMath.FromEuler(To), value);
    }
}
