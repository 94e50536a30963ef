namespace Quandle.Platform.Render;

/// <summary>
/// Draws nothing but records what it was given: the frame count, the last clear colour and a copy of the
/// last frame's draw list, so tests can check order, clip and colour without a window.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly DrawList _frame = new();
    private readonly DrawList _lastFrame = new();
    private bool _frameHasDraws;

    public int FramesRendered { get; private set; }

    public Color LastClear { get; private set; }

    public bool InFrame { get; private set; }

    /// <summary>Draw lists submitted over the whole run.</summary>
    public int ListsDrawn { get; private set; }

    /// <summary>The draw list of the last completed frame (empty when nothing was drawn in it).</summary>
    public DrawList LastFrame => _lastFrame;

    public void BeginFrame(Color clear)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already open");
        InFrame = true;
        LastClear = clear;
        _frameHasDraws = false;
        _frame.Clear();
    }

    public void Draw(DrawList list)
    {
        if (!InFrame) throw new InvalidOperationException("Draw outside a frame");
        ListsDrawn++;
        _frame.AppendFrom(list);
        _frameHasDraws = true;
    }

    public void EndFrame()
    {
        if (!InFrame) throw new InvalidOperationException("no frame is open");
        InFrame = false;
        FramesRendered++;
        if (_frameHasDraws) _lastFrame.CopyFrom(_frame);
        else _lastFrame.Clear();
    }
}
