namespace Framework;

/// <summary>
/// Cuts the server's byte stream into frames: a 4-byte header (16-bit big-endian total length, "B", "W")
/// and the body. Pending bytes always start at offset 0 of <see cref="Buffer"/>; new bytes are received
/// right behind them and handed to <see cref="Process"/>. The buffer is allocated once and never grows,
/// so a frame is at most <see cref="MaxRead"/> bytes. Not thread-safe: its owner serialises the calls.
/// </summary>
public sealed class FrameCutter
{
    public const int MaxRead = 16384;
    public const int HeaderSize = 4;
    public const byte MarkerB = 0x42;
    public const byte MarkerW = 0x57;

    private readonly byte[] _buffer = new byte[MaxRead];
    private int _offset;

    /// <summary>The accumulation buffer; receive into it at <see cref="Offset"/>, at most <see cref="FreeSpace"/> bytes.</summary>
    public byte[] Buffer => _buffer;

    /// <summary>Bytes at the start of the buffer that belong to a frame not complete yet.</summary>
    public int Offset => _offset;

    public int FreeSpace => MaxRead - _offset;

    /// <summary>How many pending byte runs were thrown away for an invalid header.</summary>
    public long DiscardCount { get; private set; }

    public void Reset() => _offset = 0;

    /// <summary>
    /// Takes <paramref name="count"/> new bytes that were placed at <see cref="Offset"/> and hands every
    /// complete frame to <paramref name="deliver"/>, in order, as a fresh array of exactly its length.
    /// A header with a wrong marker or a length below the header's own size discards all pending bytes.
    /// </summary>
    public void Process(int count, Action<byte[]> deliver) => Cut(count, new ArraySink(deliver));

    /// <summary>
    /// As <see cref="Process(int, Action{byte[]})"/>, but the complete frames are handed over together, once,
    /// as one view over the buffer holding them one after another, with their number; the view is valid
    /// only during the call, and nothing is allocated.
    /// </summary>
    public void ProcessRuns(int count, FrameRunReader deliver) => Cut(count, new RunSink(deliver));

    private void Cut<TSink>(int count, TSink sink) where TSink : struct, IFrameSink
    {
        if ((uint)count > (uint)FreeSpace)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"frame cutter: {count} new bytes do not fit the {FreeSpace} free bytes");
        int total = _offset + count;
        int start = 0;
        try
        {
            int frames = 0;
            bool invalid = false;
            while (total - start >= HeaderSize)
            {
                int length = (_buffer[start] << 8) | _buffer[start + 1];
                if (_buffer[start + 2] != MarkerB || _buffer[start + 3] != MarkerW || length < HeaderSize)
                {
                    invalid = true;
                    break;
                }
                if (total - start < length) break;
                int frameStart = start;
                start += length;
                frames++;
                sink.Deliver(new ReadOnlySpan<byte>(_buffer, frameStart, length));
            }
            if (frames > 0) sink.DeliverRun(new ReadOnlySpan<byte>(_buffer, 0, start), frames);
            if (invalid)
            {
                DiscardCount++;
                start = total;
            }
        }
        finally
        {
            // The remainder moves to the front once per call, not once per frame.
            int rest = total - start;
            if (rest > 0 && start > 0) System.Buffer.BlockCopy(_buffer, start, _buffer, 0, rest);
            _offset = rest;
        }
    }

    // The two ways of handing frames over (each frame, or all of them at the end), as structs so that the
    // cutting loop is compiled for each without a call through an interface per frame.
    private interface IFrameSink
    {
        void Deliver(ReadOnlySpan<byte> frame);

        void DeliverRun(ReadOnlySpan<byte> frames, int count);
    }

    private readonly struct ArraySink(Action<byte[]> deliver) : IFrameSink
    {
        public void Deliver(ReadOnlySpan<byte> frame) => deliver(frame.ToArray());

        public void DeliverRun(ReadOnlySpan<byte> frames, int count) { }
    }

    private readonly struct RunSink(FrameRunReader deliver) : IFrameSink
    {
        public void Deliver(ReadOnlySpan<byte> frame) { }

        public void DeliverRun(ReadOnlySpan<byte> frames, int count) => deliver(frames, count);
    }
}
