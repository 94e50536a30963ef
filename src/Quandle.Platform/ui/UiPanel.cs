using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A container that draws the widgets below it (down to the next panel) as one group: panels draw in
/// order of depth, their widgets in order of widget depth. A clipping panel shows its widgets only inside
/// its clip region (centre and size in the panel's local space, shifted by the clip offset), hard-edged or
/// faded over a softness band; a panel inside a clipping panel is clipped by both.
/// </summary>
public sealed class UiPanel : UiRect
{
    private static readonly CopiedSettings<UiPanel> s_copied = CopiedRectSettings.Then<UiPanel>()
        .Value(nameof(Depth), (from, to) => to.Depth = from.Depth)
        .Value(nameof(Clipping), (from, to) => to.Clipping = from.Clipping)
        .Value(nameof(BaseClipRegion), (from, to) => to.BaseClipRegion = from.BaseClipRegion)
        .Value(nameof(ClipOffset), (from, to) => to.ClipOffset = from.ClipOffset)
        .Value(nameof(ClipSoftness), (from, to) => to.ClipSoftness = from.ClipSoftness);

    protected internal override CopiedSettings Copied => s_copied;

    private int _depth;
    private float _alpha = 1f;
    private UiClipping _clipping;
    private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    private Vector2 _clipOffset;
    private Vector2 _clipSoftness = new(4, 4);

    /// <summary>A texture whose alpha masks what the panel shows, stretched over its clip region (cells revealed or hidden).</summary>
    public Render.Texture? ClipTexture { get; set; }

    /// <summary>Called whenever the clipping moves: a new clip offset or clip region.</summary>
    public Action<UiPanel>? OnClipMove { get; set; }

    internal PanelBatch Batch { get; }

    public UiPanel() => Batch = new PanelBatch(this);

    /// <summary>Panels with a larger depth draw on top.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public override float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public UiClipping Clipping
    {
        get => _clipping;
        set => _clipping = value;
    }

    /// <summary>True for hard and soft clipping: widgets are cut at the region.</summary>
    public bool Clips => _clipping is UiClipping.HardClip or UiClipping.SoftClip;

    /// <summary>True when the panel has a region at all (clipping, or constraining without clipping).</summary>
    public bool HasClipRegion => _clipping != UiClipping.None;

    /// <summary>The clip region as set: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set
        {
            value.Z = Math.Max(0, value.Z);
            value.W = Math.Max(0, value.W);
            if (_baseClipRegion == value) return;
            _baseClipRegion = value;
            OnClipMove?.Invoke(this);
        }
    }

    /// <summary>Shifts the clip region; scroll views move the panel's node and offset the clip the other way.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            OnClipMove?.Invoke(this);
        }
    }

    /// <summary>Width of the fading band inside each edge of a soft clip, in interface units.</summary>
    public Vector2 ClipSoftness
    {
        get => _clipSoftness;
        set => _clipSoftness = Vector2.Max(value, Vector2.Zero);
    }

    /// <summary>The region in effect: the base region moved by the clip offset; for a panel without a region, the screen around the panel's origin.</summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (HasClipRegion)
                return new Vector4(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);
            var size = ScreenSizeInUnits();
            return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
        }
    }

    /// <summary>The size of the visible area: the clip region's size, or the screen's size for a panel without one.</summary>
    public Vector2 GetViewSize()
    {
        var r = FinalClipRegion;
        return new Vector2(r.Z, r.W);
    }

    /// <summary>The panel that encloses this one (the nearest above it), or null.</summary>
    public UiPanel? ParentPanel => Node.Parent?.GetComponentInParent<UiPanel>();

    /// <summary>The widgets this panel drew in the last frame, in draw order.</summary>
    public IReadOnlyList<UiWidget> DrawnWidgets => Batch.Sorted;

    public override void GetLocalCorners(Span<Vector3> corners)
    {
        var r = FinalClipRegion;
        float x0 = r.X - r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, x1 = r.X + r.Z * 0.5f, y1 = r.Y + r.W * 0.5f;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    /// <summary>
    /// The movement that would bring the rectangle from <paramref name="min"/> to <paramref name="max"/> (panel
    /// space) inside the clip region, softness excluded. A rectangle larger than the region is only moved
    /// as far as needed to cover it.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = FinalClipRegion;
        float hx = r.Z * 0.5f, hy = r.W * 0.5f;
        if (_clipping == UiClipping.SoftClip)
        {
            hx -= _clipSoftness.X;
            hy -= _clipSoftness.Y;
        }
        var areaMin = new Vector2(r.X - hx, r.Y - hy);
        var areaMax = new Vector2(r.X + hx, r.Y + hy);
        return new Vector3(ConstrainAxis(min.X, max.X, areaMin.X, areaMax.X),
            ConstrainAxis(min.Y, max.Y, areaMin.Y, areaMax.Y), 0);
    }

    private static float ConstrainAxis(float min, float max, float areaMin, float areaMax)
    {
        float contentSize = max - min, areaSize = areaMax - areaMin;
        if (contentSize > areaSize)
        {
            // Content larger than the view: keep it covering the view, starting at the left or the top.
            if (min > areaMin) return areaMin - min;
            if (max < areaMax) return areaMax - max;
            return 0;
        }
        if (min < areaMin) return areaMin - min;
        if (max > areaMax) return areaMax - max;
        return 0;
    }

    /// <summary>True when the world point lies inside the clip region (always for a panel that does not clip).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (!Clips) return true;
        var local = Node.InverseTransformPoint(worldPoint);
        var r = FinalClipRegion;
        return Math.Abs(local.X - r.X) <= r.Z * 0.5f && Math.Abs(local.Y - r.Y) <= r.W * 0.5f;
    }

    private Vector2 ScreenSizeInUnits()
    {
        var root = Node.GetComponentInParent<UiRoot>();
        var screen = Node.Engine.Screen;
        if (root is not null) return root.ActiveSize;
        return new Vector2(screen.Width, screen.Height);
    }

    protected override void Awake() => UiSystem.Of(Engine);

    protected override void OnDestroy() => OnClipMove = null;
}
