namespace Framework;

/// <summary>
/// The read-mode buffers that the socket queue lends to "Network.OnSocket", one per frame, so that a steady
/// stream of frames makes no new object. A buffer comes back when its delivery is over, or, if a script
/// took it, once Lua has collected the script's userdata of it: until then it is not lent again, and
/// the script holding it gets an error from it rather than another frame's bytes. The pool keeps as many
/// as were out at once lately (<see cref="RecentPeak"/>). Main thread only.
/// </summary>
public sealed class FrameBufferPool
{
    // Free buffers kept however quiet the connection is.
    private const int MinKept = 16;

    // Frames of the game in a window of the peak: about ten seconds.
    private const int PeakWindow = 600;

    private readonly Stack<ByteBuffer> _free = new();
    private RecentPeak _out = new(PeakWindow);

    // The buffer returned last, lent first: while no script keeps its buffers, a stream goes through this
    // one without touching the stack.
    private ByteBuffer? _last;

    /// <summary>Buffers this pool has made and not let go of (lent, held by a script, or free).</summary>
    public int Made { get; private set; }

    /// <summary>Free buffers waiting to be lent.</summary>
    public int Free => _free.Count + (_last is null ? 0 : 1);

    /// <summary>A buffer reading <paramref name="count"/> bytes of <paramref name="bytes"/> at <paramref name="offset"/>, until <see cref="ByteBuffer.Expire"/>.</summary>
    public ByteBuffer Lend(byte[] bytes, int offset, int count)
    {
        ByteBuffer? buffer = _last;
        if (buffer is not null) _last = null;
        else if (_free.Count > 0) buffer = _free.Pop();
        else
        {
            buffer = ByteBuffer.ForPool(this);
            Made++;
        }
        _out.See(Made - Free);
        buffer.Lend(bytes, offset, count);
        return buffer;
    }

    /// <summary>Once a frame of the game: lets go of the free buffers beyond what was out at once lately.</summary>
    public void Tick()
    {
        _out.Tick();
        int keep = _out.Value + MinKept;
        while (Made > keep && _free.Count > 0)
        {
            _free.Pop();
            Made--;
        }
    }

    internal void Return(ByteBuffer buffer)
    {
        if (!buffer.IsFree) return;
        if (_last is not null) _free.Push(_last);
        _last = buffer;
    }
}
