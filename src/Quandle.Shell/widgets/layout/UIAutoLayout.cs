using System.Numerics;
using Extension;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Lines up widgets whose sizes change at run time (labels the scripts write, icons they show or hide): one after the
/// other with a gap, from top to bottom or from left to right around the widget that stays in place, or centred as a
/// group on the parent's origin; or sizes a background to a label's printed size plus a margin. Widgets that are
/// inactive or parked out of sight (local z of 10000 or more) are left out and the next one closes the gap. It runs
/// once 0.05 s after start, when its widgets have their first sizes, and whenever the scripts ask.
/// </summary>
public sealed class UIAutoLayout : Component
{
    /// <summary>Seconds after start of the first layout.</summary>
    public const float StartDelay = 0.05f;

    /// <summary>Position, among the active widgets, of the one that stays in place; the centred modes set it to 0.</summary>
    public int fixedIndex;

    public readonly List<UiWidget> adaptionWidgets = new();

    public bool isStartAdaption = true;

    public float spacing;

    public AdaptionType adaptionType = AdaptionType.TopToBottom;

    public UiLabel? label;

    public UiWidget? background;

    /// <summary>Margin added to the label's printed size.</summary>
    public Vector2 sizeOffset;

    /// <summary>Where a vertical layout put its last widget.</summary>
    public Vector2 lastItemPos;

    private readonly List<UiWidget> _working = new();

    protected override void Start()
    {
        if (isStartAdaption) Invoke(nameof(DoAdaption), StartDelay, DoAdaption);
    }

    public Vector2 GetLastItemPos() => lastItemPos;

    /// <summary>Lays the widgets out now.</summary>
    public void DoAdaption()
    {
        if (adaptionType == AdaptionType.AdaptionBgSizeByLb)
        {
            if (label is null || background is null || label.IsDestroyed || background.IsDestroyed)
            {
                Engine.Log.Error("Please set UICaption and Background in " + Node.Name);
                return;
            }
            var printed = label.PrintedSize;
            background.SetDimensions((int)(printed.X + sizeOffset.X), (int)(printed.Y + sizeOffset.Y));
            return;
        }
        if (adaptionWidgets.Count == 0)
        {
            Engine.Log.Error("Please set adaptionWidgets in " + Node.Name);
            return;
        }
        _working.Clear();
        foreach (var w in adaptionWidgets)
            if (w is not null && !w.IsDestroyed && w.Node.ActiveInHierarchy && w.Node.LocalPosition.Z < XObject.VisibleLimitZ) _working.Add(w);
        if (_working.Count == 0) return;
        switch (adaptionType)
        {
            case AdaptionType.CenteredByHorizontal:
                CenterRow();
                break;
            case AdaptionType.CenteredByVertical:
                CenterColumn();
                break;
        }
        if (fixedIndex < 0 || fixedIndex >= _working.Count)
        {
            Engine.Log.Error($"UIAutoLayout on '{Node.Name}': the fixed widget {fixedIndex} is not one of the {_working.Count} widgets shown");
            _working.Clear();
            return;
        }
        if (adaptionType is AdaptionType.TopToBottom or AdaptionType.CenteredByVertical) TopToBottom();
        else LeftToRight();
        _working.Clear();
    }

    private void TopToBottom()
    {
        for (int a = fixedIndex; a >= 1; a--)
        {
            UiWidget at = _working[a], p = _working[a - 1];
            float y = Y(at) + (1 - at.PivotOffset.Y) * at.Height + p.PivotOffset.Y * p.Height + spacing;
            lastItemPos = SetY(p, y);
        }
        for (int a = fixedIndex; a <= _working.Count - 2; a++)
        {
            UiWidget at = _working[a], n = _working[a + 1];
            float y = Y(at) - (at.PivotOffset.Y * at.Height + (1 - n.PivotOffset.Y) * n.Height + spacing);
            lastItemPos = SetY(n, y);
        }
    }

    private void LeftToRight()
    {
        for (int a = fixedIndex; a >= 1; a--)
        {
            UiWidget at = _working[a], p = _working[a - 1];
            SetX(p, X(at) - (at.PivotOffset.X * at.Width + (1 - p.PivotOffset.X) * p.Width + spacing));
        }
        for (int a = fixedIndex; a <= _working.Count - 2; a++)
        {
            UiWidget at = _working[a], n = _working[a + 1];
            SetX(n, X(at) + (1 - at.PivotOffset.X) * at.Width + n.PivotOffset.X * n.Width + spacing);
        }
    }

    private void CenterRow()
    {
        float total = spacing * (_working.Count - 1);
        foreach (var w in _working) total += w.Width;
        var first = _working[0];
        SetX(first, first.PivotOffset.X * first.Width - total * 0.5f);
        fixedIndex = 0;
    }

    private void CenterColumn()
    {
        float total = spacing * (_working.Count - 1);
        foreach (var w in _working) total += w.Height;
        var first = _working[0];
        SetY(first, total * 0.5f - (1 - first.PivotOffset.Y) * first.Height);
        fixedIndex = 0;
    }

    private static float X(UiWidget w) => w.Node.LocalPosition.X;

    private static float Y(UiWidget w) => w.Node.LocalPosition.Y;

    private static void SetX(UiWidget w, float x)
    {
        var p = w.Node.LocalPosition;
        w.Node.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    private static Vector2 SetY(UiWidget w, float y)
    {
        var p = w.Node.LocalPosition;
        w.Node.LocalPosition = new Vector3(p.X, y, p.Z);
        return new Vector2(p.X, y);
    }
}
