using Framework;

namespace Quandle.Bench.Net;

/// <summary>The demo server's STREAM request: count i32 frames of size u16 bytes each, sent back as fast as they are read.</summary>
internal static class StreamRequest
{
    public const ushort Cmd = 4;

    /// <summary>More frames than any window here can take: the stream ends when the client hangs up.</summary>
    public const int EndlessCount = int.MaxValue;

    /// <summary>Composed the way the scripts compose a message: a write-mode buffer, length first.</summary>
    public static ByteBuffer Compose(int frameSize)
    {
        var b = new ByteBuffer();
        b.WriteShort(12);
        b.WriteByte(0x42);
        b.WriteByte(0x57);
        b.WriteShort(Cmd);
        b.WriteInt(EndlessCount);
        b.WriteShort((ushort)frameSize);
        return b;
    }

    public static byte[] Bytes(int frameSize)
    {
        var b = Compose(frameSize);
        byte[] bytes = b.ToBytes();
        b.Close();
        return bytes;
    }
}
