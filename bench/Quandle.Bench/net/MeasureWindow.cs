using System.Diagnostics;

namespace Quandle.Bench.Net;

/// <summary>
/// Counts what arrives during a fixed window that opens after a warm-up (connection set-up, JIT, the
/// first buffers), so that every measured side is timed over the same length of steady flow.
/// </summary>
internal sealed class MeasureWindow
{
    private readonly long _opens;
    private readonly long _closes;
    private long _bytesAtOpen;
    private long _framesAtOpen;
    private long _allocatedAtOpen;
    private int _gen0AtOpen, _gen1AtOpen, _gen2AtOpen;
    private long _openedAt;
    private bool _open;

    public MeasureWindow(TimeSpan warmUp, TimeSpan length)
    {
        long now = Stopwatch.GetTimestamp();
        _opens = now + (long)(warmUp.TotalSeconds * Stopwatch.Frequency);
        _closes = _opens + (long)(length.TotalSeconds * Stopwatch.Frequency);
    }

    public bool IsClosed { get; private set; }
    public long Bytes { get; private set; }
    public long Frames { get; private set; }
    public double Seconds { get; private set; }

    /// <summary>Bytes the whole process allocated while the window was open.</summary>
    public long Allocated { get; private set; }

    /// <summary>Collections of generations 0, 1 and 2 while the window was open.</summary>
    public (int Gen0, int Gen1, int Gen2) Collections { get; private set; }

    public double BytesPerSecond => Bytes / Seconds;
    public double FramesPerSecond => Frames / Seconds;

    /// <summary>Takes the running totals; true once the window has closed.</summary>
    public bool Update(long bytes, long frames)
    {
        if (IsClosed) return true;
        long now = Stopwatch.GetTimestamp();
        if (!_open)
        {
            if (now < _opens) return false;
            _open = true;
            _openedAt = now;
            _bytesAtOpen = bytes;
            _framesAtOpen = frames;
            _allocatedAtOpen = GC.GetTotalAllocatedBytes(precise: true);
            (_gen0AtOpen, _gen1AtOpen, _gen2AtOpen) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            return false;
        }
        if (now < _closes) return false;
        IsClosed = true;
        Allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtOpen;
        Collections = (GC.CollectionCount(0) - _gen0AtOpen, GC.CollectionCount(1) - _gen1AtOpen, GC.CollectionCount(2) - _gen2AtOpen);
        Bytes = bytes - _bytesAtOpen;
        Frames = frames - _framesAtOpen;
        Seconds = (now - _openedAt) / (double)Stopwatch.Frequency;
        return true;
    }
}
