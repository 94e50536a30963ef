using System.Collections;
using System.Globalization;
using System.Numerics;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The slot machine's lever: the node stays where it is while the player pulls it down; its sprite shows how far, one
/// frame ("bar_01" to "bar_11") per 12 units of pull. On release it tells its call-back whether the pull was far
/// enough to start (frame 10 or 11), then springs back one frame every 0.02 s.
/// </summary>
public sealed class UIDragSlotBar : UIBaseDrag
{
    public delegate void OnDragToStart(bool isStart);

    /// <summary>Pull per frame, in interface units.</summary>
    public const float perOffset = 12.0f;

    public const int maxFrame = 11;

    /// <summary>The first frame that starts the machine on release.</summary>
    public const int StartFrame = 10;

    /// <summary>Seconds each frame of the spring back shows.</summary>
    public const float SpringFrameTime = 0.02f;

    public const string FramePrefix = "bar_";

    /// <summary>The node's position when the drag began, and that plus the travel of the drag so far.</summary>
    public Vector3 startPos, nowPos;

    public UiSprite? sptite;

    /// <summary>The frame shown, 1 to 11.</summary>
    public int spriteIndex = 1;

    private OnDragToStart? _callback;
    private FrameTask? _springBack;
    private bool _dragging;

    /// <summary>Finds the node's lever or adds one, takes the node's sprite and makes <paramref name="callback"/> its call-back.</summary>
    public static UIDragSlotBar Create(Node node, OnDragToStart? callback)
    {
        var bar = node.GetComponent<UIDragSlotBar>() ?? node.AddComponent<UIDragSlotBar>();
        bar.sptite = node.GetComponent<UiSprite>();
        bar.SetCallback(callback);
        return bar;
    }

    /// <summary>The sprite name of frame <paramref name="index"/>: "bar_" and two digits.</summary>
    public static string FrameName(int index) => FramePrefix + index.ToString("D2", CultureInfo.InvariantCulture);

    public override void OnDragStart()
    {
        // A pull during the spring back takes the lever from the frame it has reached.
        StopTask(_springBack);
        _springBack = null;
        _dragging = true;
        startPos = nowPos = Node.LocalPosition;
    }

    public override void OnDrag(Vector2 delta)
    {
        if (!_dragging) return;
        if (!isEnable)
        {
            OnDragEnd();
            return;
        }
        nowPos += ToLocalTravel(delta);
        float pull = startPos.Y - nowPos.Y;
        if (pull <= 0) return;
        spriteIndex = Math.Min((int)MathF.Ceiling(pull / perOffset), maxFrame);
        ShowFrame();
    }

    public override void OnDragEnd()
    {
        // A drag ended early (the lever was switched off under the finger) ends once.
        if (!_dragging) return;
        _dragging = false;
        _callback?.Invoke(spriteIndex >= StartFrame);
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        _springBack = StartTask(SpringBack());
    }

    // A lever taken away under the finger, or while it springs back, rests at once and starts nothing.
    protected override void OnDisable()
    {
        _dragging = false;
        StopTask(_springBack);
        _springBack = null;
        spriteIndex = 1;
        ShowFrame();
    }

    private IEnumerator SpringBack()
    {
        while (spriteIndex > 1)
        {
            yield return new WaitForSeconds(SpringFrameTime);
            spriteIndex--;
            ShowFrame();
        }
        _springBack = null;
    }

    private void ShowFrame()
    {
        sptite ??= Node.GetComponent<UiSprite>();
        if (sptite is not null) sptite.SpriteName = FrameName(spriteIndex);
    }

    protected override void OnDestroy() => SetCallback(null);

    private void SetCallback(OnDragToStart? callback)
    {
        var old = _callback;
        _callback = callback;
        if (old is not null && !ReferenceEquals(old, callback)) LuaDelegates.Release(old);
    }
}
