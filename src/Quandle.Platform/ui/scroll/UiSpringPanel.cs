using System.Numerics;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Moves its node toward a target local position a little every frame, closing the gap by the same share
/// per unit of time whatever the frame rate (a larger strength is faster). On a scroll view's node the
/// moves go through the scroll view, so the clip region stays in place and the content slides under it.
/// It switches itself off on arrival and then calls <see cref="OnFinished"/>.
/// </summary>
public sealed class UiSpringPanel : Component
{
    private static readonly CopiedSettings<UiSpringPanel> s_copied = CopiedSettings.Of<UiSpringPanel>()
        .Value(nameof(Target), (from, to) => to.Target = from.Target)
        .Value(nameof(Strength), (from, to) => to.Strength = from.Strength);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>Closer than this to the target counts as arrived.</summary>
    public const float ArriveDistance = 0.01f;

    public Vector3 Target { get; set; }

    /// <summary>How fast the gap closes: the remaining distance shrinks by e per 1 / strength seconds.</summary>
    public float Strength { get; set; } = 10f;

    /// <summary>Called once each time the node arrives.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>
    /// Starts (or retargets) the spring of <paramref name="node"/> toward <paramref name="position"/>, adding
    /// the component when the node has none; the finished handler is cleared.
    /// </summary>
    public static UiSpringPanel Begin(Node node, Vector3 position, float strength)
    {
        var sp = node.GetComponent<UiSpringPanel>() ?? node.AddComponent<UiSpringPanel>();
        sp.Target = position;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>True while the node is still on its way.</summary>
    public bool IsMoving => IsActiveAndEnabled;

    protected override void Update() => Advance(Engine.Time.UnscaledDeltaTime);

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var node = Node;
        var current = node.LocalPosition;
        float k = 1f - MathF.Exp(-Math.Max(Strength, 0.01f) * Math.Max(dt, 0f));
        var next = Vector3.Lerp(current, Target, k);
        bool arrived = Vector3.DistanceSquared(next, Target) < ArriveDistance * ArriveDistance;
        if (arrived) next = Target;
        var scroll = node.GetComponent<UiScrollView>();
        if (scroll is not null) scroll.MoveRelative(next - current);
        else node.LocalPosition = next;
        if (!arrived) return;
        Enabled = false;
        try { OnFinished?.Invoke(); }
        catch (Exception ex) { node.Engine.Log.Exception(ex, $"spring finished handler of '{node.Name}'"); }
    }
}
