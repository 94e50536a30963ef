namespace Quandle.Platform.Render;

/// <summary>Draws nothing; counts frames and remembers the last clear colour so tests can check the render phase ran.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public Color LastClear { get; private set; }

    public bool InFrame { get; private set; }

    public void BeginFrame(Color clear)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already open");
        InFrame = true;
        LastClear = clear;
    }

    public void EndFrame()
    {
        if (!InFrame) throw new InvalidOperationException("no frame is open");
        InFrame = false;
        FramesRendered++;
    }
}
