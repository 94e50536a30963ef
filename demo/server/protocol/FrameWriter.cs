using System.Buffers.Binary;
using System.Text;

namespace Quandle.DemoServer.Protocol;

/// <summary>
/// Builds one frame: the 4-byte header (16-bit big-endian total length, "B", "W"), the command and the
/// fields. Integers are big-endian, counts are 32-bit big-endian, strings are counted UTF-8.
/// </summary>
public sealed class FrameWriter
{
    public const int MaxFrame = 16384;

    private byte[] _bytes = new byte[256];
    private int _length;

    public FrameWriter(ushort cmd)
    {
        _length = 4;
        U16(cmd);
    }

    private FrameWriter()
    {
    }

    /// <summary>A writer of bare fields (no header, no command), for payloads sealed by the codec.</summary>
    public static FrameWriter Payload() => new();

    public byte[] ToPayload() => _bytes.AsSpan(0, _length).ToArray();

    public FrameWriter U8(byte v)
    {
        Room(1)[0] = v;
        return this;
    }

    public FrameWriter U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16BigEndian(Room(2), v);
        return this;
    }

    public FrameWriter I32(int v)
    {
        BinaryPrimitives.WriteInt32BigEndian(Room(4), v);
        return this;
    }

    public FrameWriter I64(long v)
    {
        BinaryPrimitives.WriteInt64BigEndian(Room(8), v);
        return this;
    }

    public FrameWriter Str(string v) => Bytes(Encoding.UTF8.GetBytes(v));

    /// <summary>A 32-bit count and the bytes.</summary>
    public FrameWriter Bytes(ReadOnlySpan<byte> v)
    {
        I32(v.Length);
        v.CopyTo(Room(v.Length));
        return this;
    }

    /// <summary>The finished frame, its header filled in.</summary>
    public byte[] ToFrame()
    {
        if (_length > MaxFrame) throw new InvalidOperationException($"a frame of {_length} bytes exceeds {MaxFrame}");
        var frame = _bytes.AsSpan(0, _length).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)_length);
        frame[2] = (byte)'B';
        frame[3] = (byte)'W';
        return frame;
    }

    private Span<byte> Room(int n)
    {
        if (_length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + n));
        var span = _bytes.AsSpan(_length, n);
        _length += n;
        return span;
    }
}
