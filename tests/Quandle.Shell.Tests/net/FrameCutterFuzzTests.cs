using Framework;
using Quandle.Tests.Fuzzing;

namespace Quandle.Shell.Tests.Net;

/// <summary>
/// The frame cutter on damaged streams of server frames (length fields tampered with, markers flipped, bytes cut
/// or put in), handed over in reads of random sizes. Whatever comes in, it never throws; every frame it delivers
/// is whole (its length field is its length, 4 to 16384 bytes, with the markers) and is a run of the stream that
/// lies after the frame delivered before it: nothing is invented, reordered or delivered twice. A sound stream
/// comes out as exactly its frames, however it is cut into reads.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class FrameCutterFuzzTests
{
    private static byte[] Frame(int bodyLength, byte fill)
    {
        var frame = new byte[4 + bodyLength];
        frame[0] = (byte)(frame.Length >> 8);
        frame[1] = (byte)frame.Length;
        frame[2] = FrameCutter.MarkerB;
        frame[3] = FrameCutter.MarkerW;
        for (int i = 4; i < frame.Length; i++) frame[i] = (byte)(fill + i);
        return frame;
    }

    private static List<byte[]> Frames(Random random)
    {
        var frames = new List<byte[]>();
        int count = random.Next(1, 12);
        for (int i = 0; i < count; i++)
            frames.Add(Frame(random.Next(8) == 0 ? random.Next(8000, FrameCutter.MaxRead - 3) : random.Next(0, 200), (byte)random.Next(256)));
        return frames;
    }

    [Fact]
    public void Damaged_streams_give_only_whole_frames_of_the_stream_in_order()
    {
        var random = new Random(0x46524D31);
        var mutator = new Mutator(0x46524D32, tokens: [[0x42, 0x57], [0x00, 0x04, 0x42, 0x57], [0xFF, 0xFF, 0x42, 0x57]], tamper: TamperLength, tamperWeight: 4);
        var faults = new List<string>();
        for (int c = 0; c < 3000; c++)
        {
            var frames = Frames(random);
            byte[] sound = frames.SelectMany(f => f).ToArray();
            bool damaged = c % 4 != 0;
            byte[] stream = damaged ? mutator.Mutate(sound) : sound;
            var delivered = Cut(stream, random, out string? fault);
            if (fault is not null) { faults.Add($"case {c}: {fault}"); continue; }

            if (!damaged && !delivered.SequenceEqual(frames, ByteArrays.Instance))
                faults.Add($"case {c}: a sound stream of {frames.Count} frames gave {delivered.Count}");
            int from = 0;
            foreach (var frame in delivered)
            {
                if (frame.Length is < 4 or > FrameCutter.MaxRead || ((frame[0] << 8) | frame[1]) != frame.Length
                    || frame[2] != FrameCutter.MarkerB || frame[3] != FrameCutter.MarkerW)
                {
                    faults.Add($"case {c}: a frame that is not whole: {Convert.ToHexString(frame[..Math.Min(8, frame.Length)])}... of {frame.Length} bytes");
                    break;
                }
                int at = stream.AsSpan(from).IndexOf(frame);
                if (at < 0)
                {
                    faults.Add($"case {c}: a frame of {frame.Length} bytes that is not in the stream after the one before");
                    break;
                }
                from += at + frame.Length;
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(20)));
    }

    /// <summary>The stream through a cutter in reads of 1 to 3000 bytes, until it ends or the buffer is full.</summary>
    private static List<byte[]> Cut(byte[] stream, Random random, out string? fault)
    {
        var cutter = new FrameCutter();
        var frames = new List<byte[]>();
        fault = null;
        for (int pos = 0; pos < stream.Length && cutter.FreeSpace > 0;)
        {
            int n = Math.Min(Math.Min(random.Next(1, 3000), stream.Length - pos), cutter.FreeSpace);
            Array.Copy(stream, pos, cutter.Buffer, cutter.Offset, n);
            try
            {
                cutter.Process(n, frames.Add);
            }
            catch (Exception e)
            {
                fault = $"{e.GetType().Name}: {e.Message}";
                break;
            }
            pos += n;
            if (cutter.Offset is < 0 or > FrameCutter.MaxRead) { fault = $"{cutter.Offset} bytes pending"; break; }
        }
        return frames;
    }

    /// <summary>The length field of one frame header of the stream set to an edge value or one near its own.</summary>
    private static byte[]? TamperLength(byte[] data, Random random)
    {
        var headers = new List<int>();
        for (int i = 0; i + 3 < data.Length; i++)
            if (data[i + 2] == FrameCutter.MarkerB && data[i + 3] == FrameCutter.MarkerW) headers.Add(i);
        if (headers.Count == 0) return null;
        int at = headers[random.Next(headers.Count)];
        int own = (data[at] << 8) | data[at + 1];
        long value = random.Next(2) == 0 ? Mutator.EdgeValues[random.Next(Mutator.EdgeValues.Length)] : own + random.Next(-5, 6);
        return Mutator.WriteLength(data, at, 2, bigEndian: true, value);
    }

    private sealed class ByteArrays : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrays Instance = new();
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
