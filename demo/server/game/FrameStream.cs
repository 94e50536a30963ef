using System.Buffers.Binary;
using System.Diagnostics;
using Quandle.DemoServer.Gateway;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Game;

/// <summary>
/// STREAM: a run of frames of one size, sent as fast as the client reads them (for load tests and
/// benchmarks). The frames are packed into writes of at most 16384 bytes, whole frames only, and only a
/// few writes are in flight at a time: a slow client slows the stream down instead of filling the
/// server's memory. The write buffers are reused, so a long stream allocates nothing per frame.
/// </summary>
public static class FrameStream
{
    /// <summary>Header, command and sequence number.</summary>
    public const int MinSize = 10;

    private const int WritesInFlight = 8;

    // Over TCP the writes can be larger than a frame: the client cuts a byte stream. A WebSocket
    // message must fit the client's frame buffer whole.
    private const int TcpWriteSize = 65536;

    /// <summary>Throws <see cref="ProtocolException"/> for a count or size out of range.</summary>
    public static void Check(int count, int size)
    {
        if (count < 1) throw new ProtocolException($"stream count {count} is not a positive number");
        if (size is < MinSize or > FrameWriter.MaxFrame) throw new ProtocolException($"stream frame size {size} is not in {MinSize}..{FrameWriter.MaxFrame}");
    }

    /// <summary>Sends frames 0..count-1; ends early when the session closes.</summary>
    public static async Task SendAsync(Session session, int count, int size, ServerLog log)
    {
        int perWrite = (session.Kind == "tcp" ? TcpWriteSize : FrameWriter.MaxFrame) / size;
        var template = Template(size, perWrite);
        var buffers = new byte[WritesInFlight][];
        var writes = new Task?[WritesInFlight];
        var clock = Stopwatch.StartNew();
        int sent = 0;
        try
        {
            for (int slot = 0; sent < count && !session.IsClosed; slot = (slot + 1) % WritesInFlight)
            {
                if (writes[slot] is { } previous) await previous.ConfigureAwait(false);
                int frames = Math.Min(perWrite, count - sent);
                byte[] chunk = buffers[slot] is { } reused && reused.Length == frames * size ? reused : template.AsSpan(0, frames * size).ToArray();
                buffers[slot] = chunk;
                for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(i * size + 6), sent + i);
                writes[slot] = session.SendAsync(chunk);
                sent += frames;
            }
            foreach (var w in writes)
                if (w is not null) await w.ConfigureAwait(false);
            log.Line($"{session.Tag} stream of {count} frames of {size} bytes sent in {clock.Elapsed.TotalSeconds:F2} s");
        }
        catch (OperationCanceledException)
        {
            log.Line($"{session.Tag} stream ended by the connection's end after {sent} of {count} frames");
        }
        finally
        {
            session.EndStream();
        }
    }

    // perWrite frames of the given size: header, command, a sequence number filled in per frame, and a
    // byte pattern as the rest of the body.
    private static byte[] Template(int size, int perWrite)
    {
        var bytes = new byte[size * perWrite];
        for (int f = 0; f < perWrite; f++)
        {
            var frame = bytes.AsSpan(f * size, size);
            BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)size);
            frame[2] = (byte)'B';
            frame[3] = (byte)'W';
            BinaryPrimitives.WriteUInt16BigEndian(frame[4..], Cmd.Stream);
            for (int i = MinSize; i < size; i++) frame[i] = (byte)i;
        }
        return bytes;
    }
}
