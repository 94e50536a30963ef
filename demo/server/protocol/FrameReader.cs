using System.Buffers.Binary;
using System.Text;

namespace Quandle.DemoServer.Protocol;

/// <summary>Reads the fields of one received frame, after its header; a short field is a protocol error.</summary>
public sealed class FrameReader
{
    private readonly byte[] _frame;
    private int _pos;

    public FrameReader(byte[] frame)
    {
        if (frame.Length < 6) throw new ProtocolException($"a frame of {frame.Length} bytes has no command");
        _frame = frame;
        _pos = 4;
        Cmd = U16();
    }

    private FrameReader(byte[] payload, ushort cmd)
    {
        _frame = payload;
        Cmd = cmd;
    }

    /// <summary>A reader over the fields of a payload opened from the substitution codec.</summary>
    public static FrameReader OverPayload(byte[] payload, ushort cmd) => new(payload, cmd);

    public ushort Cmd { get; }

    public bool AtEnd => _pos >= _frame.Length;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    public string Str() => Encoding.UTF8.GetString(Bytes());

    public byte[] Bytes()
    {
        int count = I32();
        if (count < 0) throw new ProtocolException($"negative count {count} at offset {_pos - 4}");
        return Take(count).ToArray();
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_frame.Length - _pos < n)
            throw new ProtocolException($"command {Cmd}: {n} bytes needed at offset {_pos}, {_frame.Length - _pos} remain");
        var span = _frame.AsSpan(_pos, n);
        _pos += n;
        return span;
    }
}
