using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The base of everything drawn: a rectangle of whole-unit width and height around a pivot, a depth that
/// orders it within its panel, a colour whose alpha multiplies down the node tree, and geometry that is
/// rebuilt only when something about the widget changed.
/// </summary>
public abstract class UiWidget : UiRect
{
    protected static readonly CopiedSettings<UiWidget> CopiedWidgetSettings = CopiedRectSettings.Then<UiWidget>()
        .Value(nameof(Width), (from, to) => to.Width = from.Width)
        .Value(nameof(Height), (from, to) => to.Height = from.Height)
        .Value(nameof(Pivot), (from, to) => to.Pivot = from.Pivot)
        .Value(nameof(Depth), (from, to) => to.Depth = from.Depth)
        .Value(nameof(Color), (from, to) => to.Color = from.Color);

    protected internal override CopiedSettings Copied => CopiedWidgetSettings;

    /// <summary>Called after the widget filled its geometry, before it is drawn; may change the quads.</summary>
    public delegate void PostFillHandler(UiWidget widget, UiGeometry geometry);

    private UiSystem? _ui;
    private int _width = 100;
    private int _height = 100;
    private UiPivot _pivot = UiPivot.Center;
    private int _depth;
    private Color _color = Color.White;
    private bool _geometryDirty = true;
    private int _changeCount;
    private int _failedAtChange = -1;

    /// <summary>Raised when width, height or pivot change.</summary>
    public event Action<UiWidget>? DimensionsChanged;

    /// <summary>Called after every geometry fill.</summary>
    public PostFillHandler? OnPostFill { get; set; }

    public UiGeometry Geometry { get; } = new();

    /// <summary>Bumped whenever the geometry is filled again or emptied: the draw pass then makes its screen quads again.</summary>
    internal int FillVersion;

    /// <summary>The draw pass's copy of this widget's quads on the screen.</summary>
    internal UiScreenQuads ScreenQuads;

    // The toolkit of this widget's engine, whose panels re-sort when a depth changes.
    private UiSystem Toolkit => _ui ??= UiSystem.Of(Engine);

    public int Width
    {
        get => _width;
        set => SetDimensions(value, _height);
    }

    public int Height
    {
        get => _height;
        set => SetDimensions(_width, value);
    }

    /// <summary>The size as the scripts read it.</summary>
    public Vector2 LocalSize => new(_width, _height);

    public UiPivot Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _ = value.ToOffset();
            _pivot = value;
            MarkAsChanged();
            DimensionsChanged?.Invoke(this);
        }
    }

    /// <summary>Where the pivot lies in the rectangle: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 PivotOffset => _pivot.ToOffset();

    /// <summary>Draw order within the panel: larger draws on top.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            Toolkit.DepthChanged();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkAsChanged();
        }
    }

    public override float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>The panel that drew this widget in the last frame, or the nearest panel above it.</summary>
    public UiPanel? Panel => PanelInFrame ?? Node.GetComponentInParent<UiPanel>();

    internal UiPanel? PanelInFrame;

    /// <summary>The texture the geometry samples; nothing is drawn without one.</summary>
    public abstract Texture? MainTexture { get; }

    /// <summary>The rectangle the geometry covers, in local space: left, bottom, right, top.</summary>
    public virtual Vector4 DrawingDimensions
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Widgets never grow smaller than this.</summary>
    public virtual int MinWidth => 2;

    public virtual int MinHeight => 2;

    public void SetDimensions(int width, int height)
    {
        width = Math.Max(width, MinWidth);
        height = Math.Max(height, MinHeight);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        MarkAsChanged();
        OnDimensionsChanged();
        DimensionsChanged?.Invoke(this);
    }

    /// <summary>Called when width or height changed, before listeners hear of it.</summary>
    protected virtual void OnDimensionsChanged() { }

    /// <summary>Asks for the geometry to be filled again before the next draw.</summary>
    public void MarkAsChanged()
    {
        _geometryDirty = true;
        _changeCount++;
    }

    public bool IsGeometryDirty => _geometryDirty;

    /// <summary>Rounds size and position to whole units so the widget lands on pixels.</summary>
    public virtual void MakePixelPerfect()
    {
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
    }

    public override void GetLocalCorners(Span<Vector3> corners)
    {
        var p = PivotOffset;
        float x0 = -p.X * _width, y0 = -p.Y * _height;
        float x1 = x0 + _width, y1 = y0 + _height;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    protected override float ComputeInheritedAlpha()
    {
        float a = ChainAlpha(Node.Parent);
        var own = Node.GetComponent<UiPanel>();
        if (own is not null && own.IsActiveAndEnabled) a *= own.Alpha;
        return a;
    }

    public override void ParentHasChanged()
    {
        base.ParentHasChanged();
        PanelInFrame = null;
        MarkAsChanged();
    }

    /// <summary>Writes the widget's quads (positions in local space, colours including the widget's colour).</summary>
    protected abstract void OnFill(UiGeometry geometry);

    /// <summary>Work to do before the geometry is checked each frame (a label lays its text out here).</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Rebuilds the geometry when it is out of date; true when it was rebuilt.</summary>
    internal bool UpdateGeometry()
    {
        // A widget whose fill failed waits for a change before it tries again (one log line, not one a frame).
        if (_failedAtChange == _changeCount) return false;
        OnUpdate();
        if (!_geometryDirty) return false;
        _geometryDirty = false;
        Geometry.Clear();
        OnFill(Geometry);
        OnPostFill?.Invoke(this, Geometry);
        Geometry.ComputeBounds();
        FillVersion++;
        return true;
    }

    /// <summary>Remembers that filling failed; the widget draws nothing until it changes again.</summary>
    internal void FillFailed()
    {
        Geometry.Clear();
        FillVersion++;
        _geometryDirty = false;
        _failedAtChange = _changeCount;
    }

    /// <summary>Fills the geometry now (tests and tools read it outside the frame loop).</summary>
    public UiGeometry BuildGeometry()
    {
        UpdateGeometry();
        return Geometry;
    }

    protected override void OnEnable()
    {
        MarkAsChanged();
        Toolkit.DepthChanged();
    }

    protected override void OnDisable() => Toolkit.DepthChanged();

    protected override void Awake() => _ui = UiSystem.Of(Engine);

    /// <summary>The widget's colour as vertex bytes.</summary>
    protected Color32 VertexColor => Color32.From(_color);
}
