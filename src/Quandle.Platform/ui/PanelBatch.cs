using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// A panel's widgets for one frame, in draw order. The order is sorted again only when the set of widgets
/// or some depth changed since the last frame.
/// </summary>
internal sealed class PanelBatch
{
    private UiWidgetList _collected = new();
    private UiWidgetList _previous = new();
    private readonly UiWidgetList _sorted = new();
    private long[] _keys = new long[64];
    private UiWidget[] _items = new UiWidget[64];
    private int _sortedDepthVersion = -1;

    public PanelBatch(UiPanel? panel) => Panel = panel;

    /// <summary>Null for the batch of widgets that have no panel above them.</summary>
    public UiPanel? Panel { get; }

    public int Depth => Panel?.Depth ?? 0;

    public PanelBatch? Parent;

    public int TraversalIndex;

    public float Alpha = 1f;

    /// <summary>Computed per camera before drawing: the screen clip of this panel and its ancestors.</summary>
    public ClipRect ScreenClip;

    public UiWidgetList Sorted => _sorted;

    public void BeginFrame()
    {
        (_previous, _collected) = (_collected, _previous);
        _collected.Clear();
    }

    public void Add(UiWidget w) => _collected.Add(w);

    /// <param name="depthVersion">The toolkit's depth version: it changes whenever some widget's depth does.</param>
    public void EndFrame(int depthVersion)
    {
        if (_sortedDepthVersion == depthVersion && SameAsPrevious()) return;
        _sortedDepthVersion = depthVersion;
        int n = _collected.Count;
        if (_keys.Length < n)
        {
            _keys = new long[Math.Max(n, _keys.Length * 2)];
            _items = new UiWidget[_keys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            // Depth first, then the order in the node tree, so equal depths keep a stable order.
            _keys[i] = ((long)_collected[i].Depth << 32) | (uint)i;
            _items[i] = _collected[i];
        }
        Array.Sort(_keys, _items, 0, n);
        _sorted.Clear();
        for (int i = 0; i < n; i++) _sorted.Add(_items[i]);
        Array.Clear(_items, 0, n);
    }

    private bool SameAsPrevious()
    {
        var now = _collected.Items;
        var before = _previous.Items;
        if (now.Length != before.Length) return false;
        for (int i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i].Widget, before[i].Widget)) return false;
        return true;
    }
}
