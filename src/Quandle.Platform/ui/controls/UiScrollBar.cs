using System.Numerics;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A scroll view's bar: the node's widget is the track and the foreground (a sprite below it) is the thumb,
/// sized to <see cref="BarSize"/> of the track (the visible share of the content) and placed by the value
/// (0 at the start, 1 at the end). Pressing the track centres the thumb on the pointer; dragging the thumb
/// keeps the point where it was taken. A thumb with its own collider passes its touches to the bar.
/// </summary>
public sealed class UiScrollBar : UiSlider
{
    private static readonly CopiedSettings<UiScrollBar> s_copied = CopiedSliderSettings.Then<UiScrollBar>()
        .Value(nameof(BarSize), (from, to) => to.BarSize = from.BarSize)
        .Value(nameof(Alpha), (from, to) => to.Alpha = from.Alpha);

    protected internal override CopiedSettings Copied => s_copied;

    /// <summary>The thumb never gets shorter than this, in interface units.</summary>
    public const int MinThumbLength = 8;

    private float _barSize = 1f;
    private float _alpha = 1f;

    /// <summary>The thumb's share of the track, 0..1.</summary>
    public float BarSize
    {
        get => _barSize;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == _barSize) return;
            _barSize = value;
            UpdateVisuals();
        }
    }

    /// <summary>The alpha of track and thumb (a scroll view fades bars it does not need).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            if (Track is { } track) track.Alpha = _alpha;
            if (Foreground is { } thumb) thumb.Alpha = _alpha;
        }
    }

    private UiWidget? Track => Node.GetComponent<UiWidget>();

    protected override void Awake()
    {
        base.Awake();
        // The track is the node's own sprite; the thumb is the first sprite below it.
        if (Foreground is not null && Foreground.Node == Node)
        {
            var kids = Node.Children;
            UiBasicSprite? thumb = null;
            for (int i = 0; i < kids.Count && thumb is null; i++) thumb = kids[i].GetComponentInChildren<UiBasicSprite>(includeInactive: true);
            Foreground = thumb;
        }
    }

    protected override void Start()
    {
        base.Start();
        var thumb = Foreground?.Node;
        if (thumb is not null && thumb != Node && thumb.GetComponent<UiBoxCollider>() is not null && thumb.GetComponent<UiSliderThumb>() is null)
            thumb.AddComponent<UiSliderThumb>().Slider = this;
    }

    public override void UpdateVisuals()
    {
        var track = Track;
        var thumb = Foreground;
        if (track is null || thumb is null || thumb.IsDestroyed || ReferenceEquals(track, thumb)) return;
        thumb.DrawRegion = new Vector4(0, 0, 1, 1);
        var r = Rect(track);
        float length = IsVertical ? r.W - r.Y : r.Z - r.X;
        float thumbLength = ThumbLength(length);
        float start = (length - thumbLength) * Value;
        if (IsInverted) start = length - thumbLength - start;
        Vector3 centre;
        if (IsVertical)
        {
            thumb.SetDimensions((int)(r.Z - r.X), (int)MathF.Round(thumbLength));
            centre = new Vector3((r.X + r.Z) * 0.5f, r.Y + start + thumbLength * 0.5f, 0);
        }
        else
        {
            thumb.SetDimensions((int)MathF.Round(thumbLength), (int)(r.W - r.Y));
            centre = new Vector3(r.X + start + thumbLength * 0.5f, (r.Y + r.W) * 0.5f, 0);
        }
        // The thumb's pivot may be anywhere: put the middle of its rectangle on the segment's middle.
        var p = thumb.PivotOffset;
        var pivotToMiddle = new Vector3((0.5f - p.X) * thumb.Width, (0.5f - p.Y) * thumb.Height, 0);
        var node = thumb.Node;
        float z = node.LocalPosition.Z;
        node.Position = track.Node.TransformPoint(centre);
        var local = node.LocalPosition - Vector3.Transform(pivotToMiddle * node.LocalScale, node.LocalRotation);
        node.LocalPosition = new Vector3(local.X, local.Y, z);
    }

    protected override float ValueAt(UiWidget bar, Vector3 local)
    {
        var r = Rect(bar);
        float length = IsVertical ? r.W - r.Y : r.Z - r.X;
        float thumbLength = ThumbLength(length);
        float travel = length - thumbLength;
        if (travel <= 0) return 0;
        float along = IsVertical ? local.Y - r.Y : local.X - r.X;
        float t = (along - thumbLength * 0.5f) / travel;
        if (IsInverted) t = 1 - t;
        return Math.Clamp(t, 0f, 1f);
    }

    private float ThumbLength(float length) => Math.Clamp(_barSize * length, Math.Min(MinThumbLength, length), length);
}
