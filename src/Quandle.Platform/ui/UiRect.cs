using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// What widgets and panels share: an alpha that multiplies down the node tree, and corners. The final
/// alpha of a rectangle is its own alpha times that of the nearest rectangle above it.
/// </summary>
public abstract class UiRect : Component
{
    protected static readonly CopiedSettings<UiRect> CopiedRectSettings = CopiedSettings.Of<UiRect>()
        .Value(nameof(Alpha), (from, to) => to.Alpha = from.Alpha);

    protected internal override CopiedSettings Copied => CopiedRectSettings;

    private readonly Vector3[] _localCorners = new Vector3[4];
    private readonly Vector3[] _worldCorners = new Vector3[4];

    /// <summary>This rectangle's own alpha, 0..1.</summary>
    public abstract float Alpha { get; set; }

    /// <summary>Own alpha times the final alpha of the nearest widget or panel above; kept current every frame, computed on demand otherwise.</summary>
    public float FinalAlpha => Alpha * InheritedAlpha;

    /// <summary>The product of the alphas above this rectangle.</summary>
    public float InheritedAlpha => InheritedAlphaFrame == CurrentFrame ? InheritedAlphaValue : ComputeInheritedAlpha();

    /// <summary>The alphas of the ancestors' panels and widgets, multiplied.</summary>
    protected virtual float ComputeInheritedAlpha() => ChainAlpha(Node.Parent);

    /// <summary>What a node passes down to its children: its panel's alpha times its widget's alpha times its ancestors'.</summary>
    internal static float ChainAlpha(Node? n)
    {
        float a = 1f;
        for (; n is not null; n = n.Parent)
        {
            var list = n.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiPanel p && p.IsActiveAndEnabled) a *= p.Alpha;
                else if (list[i] is UiWidget w && w.IsActiveAndEnabled) a *= w.Alpha;
            }
        }
        return a;
    }

    internal float InheritedAlphaValue = 1f;
    internal int InheritedAlphaFrame = -1;

    internal int CurrentFrame => Node.Engine.Time.FrameCount;

    /// <summary>Corners in the node's local space: bottom-left, top-left, top-right, bottom-right (a cached array, overwritten on each read).</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            GetLocalCorners(_localCorners);
            return _localCorners;
        }
    }

    /// <summary>The corners in world space (a cached array, overwritten on each read).</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            GetLocalCorners(_worldCorners);
            var m = Node.LocalToWorld;
            for (int i = 0; i < 4; i++) _worldCorners[i] = Vector3.Transform(_worldCorners[i], m);
            return _worldCorners;
        }
    }

    public abstract void GetLocalCorners(Span<Vector3> corners);

    /// <summary>Tells the rectangle that its node moved to another parent: it finds its panel and alpha chain again.</summary>
    public virtual void ParentHasChanged() => InheritedAlphaFrame = -1;
}
