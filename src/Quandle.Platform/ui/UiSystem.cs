using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The widget toolkit's frame work for one engine. After the after-update call-backs it walks the node
/// tree, gathers every live widget under its panel with the alpha of its ancestors, re-sorts what changed
/// and refills the geometry of widgets that changed; then it writes the draw list: per camera, panels by
/// depth, their widgets by depth, clipped and batched by texture. The render pass hands the list to the
/// renderer, so the list is ready before a renderer that waits for its previous frame starts waiting.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<PanelBatch> _batches = new();
    private readonly PanelBatch _unpanelled = new(null);
    private readonly UiWidgetList _widgets = new();
    private readonly List<UiCamera> _cameras = new();
    private readonly List<UiCamera> _cameraOrder = new();
    private long[] _batchKeys = new long[16];
    private PanelBatch[] _batchItems = new PanelBatch[16];
    private readonly List<PanelBatch> _drawOrder = new();
    private bool _unpanelledUsed;
    private int _viewStamps;

    private UiSystem(Engine engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.LateUpdate, new Phase(this, render: false));
        engine.AddSystem(FramePhase.Render, new Phase(this, render: true));
    }

    /// <summary>The toolkit of an engine, hooked into its frame loop on first use.</summary>
    public static UiSystem Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new UiSystem(e));

    /// <summary>The font of labels that have none of their own: the system font, with glyph atlases of this engine's own.</summary>
    public UiFont DefaultFont
    {
        get => _defaultFont ??= UiFont.SystemDefault.WithOwnAtlases();
        set => _defaultFont = value;
    }

    private UiFont? _defaultFont;
    private int _depthVersion;

    /// <summary>Some widget's depth, or the set of enabled widgets, changed: panels sort again at the next frame.</summary>
    internal void DepthChanged() => _depthVersion++;

    /// <summary>The tweener whose finished handlers are running, or null outside them.</summary>
    public UiTweener? FinishingTweener { get; internal set; }

    /// <summary>The list written by the last render pass.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Panels in draw order as of the last frame (widgets without a panel are not listed).</summary>
    public IEnumerable<UiPanel> Panels
    {
        get
        {
            foreach (var b in _drawOrder)
                if (b.Panel is not null) yield return b.Panel;
        }
    }

    /// <summary>Widgets whose geometry was refilled in the last frame (a steady frame refills none).</summary>
    public int GeometryRebuilds { get; private set; }

    /// <summary>Widgets gathered in the last frame.</summary>
    public int WidgetCount => _widgets.Count;

    internal void AddCamera(UiCamera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(UiCamera c) => _cameras.Remove(c);

    /// <summary>The enabled interface cameras, for event processing.</summary>
    internal IReadOnlyList<UiCamera> Cameras => _cameras;

    // ----- after the updates: gather, sort, fill -----

    /// <summary>Brings panels, order and geometry up to date now (the frame loop does this every frame).</summary>
    public void Refresh()
    {
        _batches.Clear();
        _widgets.Clear();
        _unpanelled.BeginFrame();
        _unpanelledUsed = false;
        int frame = _engine.Time.FrameCount;
        VisitScene(_engine.Scenes.Persistent, frame);
        var loaded = _engine.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) VisitScene(loaded[i], frame);
        if (_unpanelledUsed)
        {
            _unpanelled.TraversalIndex = -1;
            _batches.Insert(0, _unpanelled);
        }
        foreach (var b in _batches) b.EndFrame(_depthVersion);
        SortBatches();
        int rebuilt = 0;
        var widgets = _widgets.Items;
        for (int i = 0; i < widgets.Length; i++)
        {
            var w = widgets[i].Widget;
            try
            {
                if (w.UpdateGeometry()) rebuilt++;
            }
            catch (Exception ex)
            {
                w.FillFailed();
                _engine.Log.Exception(ex, $"filling widget '{w.Name}'");
            }
        }
        GeometryRebuilds = rebuilt;
    }

    private void VisitScene(Scene.Scene scene, int frame)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], null, 1f, frame);
    }

    private void Visit(Node node, PanelBatch? batch, float alpha, int frame)
    {
        if (!node.ActiveInHierarchy) return;
        var comps = node.ComponentSpan;
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is UiPanel p && p.IsActiveAndEnabled)
            {
                p.InheritedAlphaValue = alpha;
                p.InheritedAlphaFrame = frame;
                var pb = p.Batch;
                pb.BeginFrame();
                pb.Parent = batch;
                pb.TraversalIndex = _batches.Count;
                alpha *= p.Alpha;
                pb.Alpha = alpha;
                _batches.Add(pb);
                batch = pb;
                break;
            }
        }
        float childAlpha = alpha;
        for (int i = 0; i < comps.Length; i++)
        {
            if (comps[i] is not UiWidget w || !w.IsActiveAndEnabled) continue;
            w.InheritedAlphaValue = alpha;
            w.InheritedAlphaFrame = frame;
            w.PanelInFrame = batch?.Panel;
            if (batch is null) _unpanelledUsed = true;
            (batch ?? _unpanelled).Add(w);
            _widgets.Add(w);
            childAlpha *= w.Alpha;
        }
        var children = node.ChildSpan;
        for (int i = 0; i < children.Length; i++) Visit(children[i], batch, childAlpha, frame);
    }

    private void SortBatches()
    {
        int n = _batches.Count;
        if (_batchKeys.Length < n)
        {
            _batchKeys = new long[Math.Max(n, _batchKeys.Length * 2)];
            _batchItems = new PanelBatch[_batchKeys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            _batchKeys[i] = ((long)_batches[i].Depth << 32) | (uint)i;
            _batchItems[i] = _batches[i];
        }
        Array.Sort(_batchKeys, _batchItems, 0, n);
        _drawOrder.Clear();
        for (int i = 0; i < n; i++) _drawOrder.Add(_batchItems[i]);
        Array.Clear(_batchItems, 0, n);
    }

    // ----- the draw list -----

    /// <summary>Writes the draw list for every camera (the frame loop does this right after the refresh).</summary>
    public void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        _cameraOrder.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        // Few cameras: a stable insertion sort by depth.
        for (int i = 1; i < _cameraOrder.Count; i++)
        {
            var c = _cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && _cameraOrder[j].Depth > c.Depth) { _cameraOrder[j + 1] = _cameraOrder[j]; j--; }
            _cameraOrder[j + 1] = c;
        }
        foreach (var camera in _cameraOrder) DrawCamera(camera, list);
        list.Finish();
    }

    private void DrawCamera(UiCamera camera, DrawList list)
    {
        var toScreen = camera.WorldToDrawMatrix;
        var cameraInverse = camera.Node.WorldToLocal;
        // A new stamp whenever the camera's view changed: widgets' screen quads made under another are stale.
        if (camera.DrawStamp == 0 || camera.DrawMatrix != toScreen || camera.DrawInverse != cameraInverse)
        {
            camera.DrawMatrix = toScreen;
            camera.DrawInverse = cameraInverse;
            camera.DrawStamp = ++_viewStamps;
        }
        int viewStamp = camera.DrawStamp;
        float pixelsPerUnit = camera.PixelsPerUnit;
        var px = camera.PixelRect;
        int screenHeight = _engine.Screen.Height;
        var screen = new ClipRect(px.X, screenHeight - (px.Y + px.Height), px.X + px.Width, screenHeight - px.Y);
        // Clips first, in tree order so that a parent panel's clip is known before its children's.
        foreach (var b in _batches) b.ScreenClip = ComputeClip(b, toScreen, pixelsPerUnit);
        foreach (var b in _drawOrder)
        {
            if (b.ScreenClip.IsClipping && b.ScreenClip.IsEmpty) continue;
            var widgets = b.Sorted.Items;
            for (int i = 0; i < widgets.Length; i++)
                DrawWidget(widgets[i].Widget, b, camera, viewStamp, toScreen, cameraInverse, screen, list);
        }
    }

    private static ClipRect ComputeClip(PanelBatch b, in Matrix4x4 toScreen, float pixelsPerUnit)
    {
        var parent = b.Parent?.ScreenClip ?? ClipRect.None;
        var panel = b.Panel;
        if (panel is null || !panel.Clips) return parent;
        var m = panel.Node.LocalToWorld * toScreen;
        var r = panel.FinalClipRegion;
        float x0 = r.X - r.Z * 0.5f, x1 = r.X + r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, y1 = r.Y + r.W * 0.5f;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var bq = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y0), m);
        var min = Vector2.Min(Vector2.Min(a, c), Vector2.Min(bq, d));
        var max = Vector2.Max(Vector2.Max(a, c), Vector2.Max(bq, d));
        float sx = 0, sy = 0;
        if (panel.Clipping == UiClipping.SoftClip)
        {
            var scale = panel.Node.LossyScale;
            sx = panel.ClipSoftness.X * pixelsPerUnit * Math.Abs(scale.X);
            sy = panel.ClipSoftness.Y * pixelsPerUnit * Math.Abs(scale.Y);
        }
        var own = new ClipRect(min.X, min.Y, max.X, max.Y, sx, sy);
        return parent.IsClipping ? own.Intersect(parent) : own;
    }

    private static void DrawWidget(UiWidget w, PanelBatch b, UiCamera camera, int viewStamp, in Matrix4x4 toScreen, in Matrix4x4 cameraInverse, in ClipRect screen, DrawList list)
    {
        var node = w.Node;
        if (!camera.Sees(node.Layer)) return;
        var texture = w.MainTexture;
        if (texture is null || texture.IsDisposed) return;
        float alpha = w.InheritedAlphaValue;
        // Faded to nothing, by its panels and parents or by its own colour: nothing to see, nothing to draw.
        if (alpha * w.Alpha <= 0.001f) return;
        // What the last frame made of the widget, made again only if something it came from changed; a steady
        // widget is not even read from its geometry.
        var geo = w.Geometry;
        ref var quads = ref w.ScreenQuads;
        quads.Bring(node, geo, toScreen, cameraInverse, viewStamp, w.FillVersion, alpha);
        if (quads.VertexCount == 0) return;
        if (quads.CameraZ < camera.NearClip || quads.CameraZ > camera.FarClip) return;
        var clip = b.ScreenClip;
        // Unclipped widgets are still culled against the screen: off-screen ones cost nothing to draw.
        var cull = clip.IsClipping ? clip : screen;
        if (!cull.Overlaps(quads.Min.X, quads.Min.Y, quads.Max.X, quads.Max.Y)) return;
        list.SetState(texture, clip, b.Depth);
        quads.WriteTo(list, node, geo, toScreen);
    }

    private sealed class Phase : IFrameSystem
    {
        private readonly UiSystem _system;
        private readonly bool _render;

        public Phase(UiSystem system, bool render)
        {
            _system = system;
            _render = render;
        }

        public void Tick(Engine engine)
        {
            if (!_render)
            {
                _system.Refresh();
                _system.BuildDrawList();
                return;
            }
            engine.Renderer.Draw(_system.DrawList);
        }
    }
}
