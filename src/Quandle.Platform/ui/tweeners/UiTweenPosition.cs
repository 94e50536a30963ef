using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Moves its node between two positions, local by default or in world space.</summary>
public sealed class UiTweenPosition : UiValueTweener<Vector3>
{
    private static readonly CopiedSettings<UiTweenPosition> s_copied = CopiedValueTweenerSettings.Then<UiTweenPosition>()
        .Value(nameof(WorldSpace), (from, to) => to.WorldSpace = from.WorldSpace);

    protected internal override CopiedSettings Copied => s_copied;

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
