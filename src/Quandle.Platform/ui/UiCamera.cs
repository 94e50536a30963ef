using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The orthographic camera that draws the interface. It sees the layers of its culling mask, and only
/// what lies between its near and far limits along z in its own space: a node parked at z = 100000 is
/// beyond the far limit (10000) and is neither drawn nor hit. Under an interface root its view is the
/// root's screen area; its viewport (fractions of the screen, origin bottom left) can narrow it.
/// </summary>
public sealed class UiCamera : Component
{
    private static readonly CopiedSettings<UiCamera> s_copied = CopiedSettings.Of<UiCamera>()
        .Value(nameof(CullingMask), (from, to) => to.CullingMask = from.CullingMask)
        .Value(nameof(EventMask), (from, to) => to.EventMask = from.EventMask)
        .Value(nameof(NearClip), (from, to) => to.NearClip = from.NearClip)
        .Value(nameof(FarClip), (from, to) => to.FarClip = from.FarClip)
        .Value(nameof(Depth), (from, to) => to.Depth = from.Depth)
        .Value(nameof(OrthographicSize), (from, to) => to.OrthographicSize = from.OrthographicSize)
        .Value(nameof(Viewport), (from, to) => to.Viewport = from.Viewport);

    protected internal override CopiedSettings Copied => s_copied;

    public const float DefaultFarClip = 10000f;

    private ScreenRect _viewport = new(0, 0, 1, 1);

    /// <summary>Bit n set: nodes on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Bit n set: nodes on layer n receive pointer events.</summary>
    public int EventMask { get; set; } = -1;

    public float NearClip { get; set; } = -DefaultFarClip;

    public float FarClip { get; set; } = DefaultFarClip;

    /// <summary>Cameras with a larger depth draw later, on top.</summary>
    public int Depth { get; set; }

    /// <summary>Half the view height in the camera's local units; follows the interface root when there is one.</summary>
    public float OrthographicSize
    {
        get
        {
            var root = UiRoot.Find(Node);
            return root is not null ? root.ActiveSize.Y * 0.5f * _viewport.Height : _orthographicSize;
        }
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the size must be positive");
    }

    private float _orthographicSize = UiRoot.DefaultDesignHeight * 0.5f;

    /// <summary>The part of the screen drawn into, as fractions (x, y from the bottom left, width, height).</summary>
    public ScreenRect Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>The viewport in screen pixels, origin bottom left.</summary>
    public ScreenRect PixelRect
    {
        get
        {
            var s = Engine.Screen;
            return new ScreenRect(_viewport.X * s.Width, _viewport.Y * s.Height, _viewport.Width * s.Width, _viewport.Height * s.Height);
        }
    }

    /// <summary>The draw pass's record of this camera's view: the matrices it last drew with, and a stamp that changes with them.</summary>
    internal Matrix4x4 DrawMatrix;

    internal Matrix4x4 DrawInverse;

    internal int DrawStamp;

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    public bool TakesEventsFrom(int layer) => (EventMask & (1 << layer)) != 0;

    /// <summary>True when a world point lies between the near and far limits.</summary>
    public bool InDepthRange(Vector3 world)
    {
        float z = Vector3.Transform(world, Node.WorldToLocal).Z;
        return z >= NearClip && z <= FarClip;
    }

    /// <summary>
    /// World space to draw-list pixels (origin top left, y down): the camera's inverse transform, then the
    /// orthographic scale and the viewport.
    /// </summary>
    public Matrix4x4 WorldToDrawMatrix
    {
        get
        {
            var px = PixelRect;
            int screenHeight = Engine.Screen.Height;
            float k = px.Height / (2f * OrthographicSize);
            float cx = px.X + px.Width * 0.5f;
            float cyTop = screenHeight - (px.Y + px.Height * 0.5f);
            return Node.WorldToLocal * Matrix4x4.CreateScale(k, -k, 1f) * Matrix4x4.CreateTranslation(cx, cyTop, 0);
        }
    }

    /// <summary>Screen pixels per camera unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * OrthographicSize);

    /// <summary>A world point in screen pixels, origin bottom left (as pointer positions are given).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToDrawMatrix);
        return new Vector2(p.X, Engine.Screen.Height - p.Y);
    }

    /// <summary>A screen point (pixels, origin bottom left) in world space on the camera's z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix4x4.Invert(WorldToDrawMatrix, out var inv);
        return Vector3.Transform(new Vector3(screen.X, Engine.Screen.Height - screen.Y, 0), inv);
    }

    protected override void Awake() => UiSystem.Of(Engine);

    protected override void OnEnable() => UiSystem.Of(Engine).AddCamera(this);

    protected override void OnDisable() => UiSystem.Of(Engine).RemoveCamera(this);
}
