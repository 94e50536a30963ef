namespace Framework;

/// <summary>
/// The read-mode buffers that the socket queue lends to "Network.OnSocket", one per frame, so that a steady
/// stream of frames makes no new object. A buffer comes back when its delivery is over, or, if a script
/// took it, once Lua has collected the script's userdata of it: until then it is not lent again, and
/// the script holding it gets an error from it rather than another frame's bytes. Main thread only.
/// </summary>
public sealed class FrameBufferPool
{
    // Free buffers kept however quiet the connection is; above it, each quiet call of Trim lets a quarter go.
    private const int MinKept = 16;

    private readonly Stack<ByteBuffer> _free = new();

    /// <summary>Buffers this pool has made (lent, held by a script, or free).</summary>
    public int Made { get; private set; }

    /// <summary>Free buffers waiting to be lent.</summary>
    public int Free => _free.Count;

    /// <summary>A buffer reading <paramref name="count"/> bytes of <paramref name="bytes"/> at <paramref name="offset"/>, until <see cref="ByteBuffer.Expire"/>.</summary>
    public ByteBuffer Lend(byte[] bytes, int offset, int count)
    {
        ByteBuffer buffer;
        if (_free.Count > 0) buffer = _free.Pop();
        else
        {
            buffer = ByteBuffer.ForPool(this);
            Made++;
        }
        buffer.Lend(bytes, offset, count);
        return buffer;
    }

    /// <summary>Lets some free buffers go after a busy spell (called when nothing is being delivered).</summary>
    public void Trim()
    {
        int drop = (_free.Count - MinKept) / 4;
        for (int i = 0; i < drop; i++) _free.Pop();
        Made -= Math.Max(0, drop);
    }

    internal void Return(ByteBuffer buffer)
    {
        if (buffer.IsFree) _free.Push(buffer);
    }
}
