using Framework;

namespace Quandle.Shell.Tests.Net;

public class FrameCutterTests
{
    internal static byte[] Frame(int totalLength, byte fill = 0x61)
    {
        var f = new byte[totalLength];
        Array.Fill(f, fill);
        f[0] = (byte)(totalLength >> 8);
        f[1] = (byte)totalLength;
        f[2] = 0x42;
        f[3] = 0x57;
        return f;
    }

    private static List<byte[]> Feed(FrameCutter cutter, params byte[][] chunks)
    {
        var delivered = new List<byte[]>();
        foreach (var chunk in chunks)
        {
            chunk.CopyTo(cutter.Buffer, cutter.Offset);
            cutter.Process(chunk.Length, delivered.Add);
        }
        return delivered;
    }

    [Fact]
    public void Two_frames_in_one_read_come_out_in_order_with_their_headers()
    {
        var a = Frame(5, 1);
        var b = Frame(9, 2);
        var got = Feed(new FrameCutter(), a.Concat(b).ToArray());
        Assert.Equal(new[] { a, b }, got);
        Assert.Equal(new byte[] { 0, 5, 0x42, 0x57, 1 }, got[0]);
    }

    [Fact]
    public void A_frame_over_three_reads_and_a_split_header_complete_once()
    {
        var f = Frame(10, 7);
        var cutter = new FrameCutter();
        Assert.Empty(Feed(cutter, f[..2]));
        Assert.Equal(2, cutter.Offset);
        Assert.Empty(Feed(cutter, f[2..6]));
        var got = Feed(cutter, f[6..].Concat(Frame(4)).Concat(new byte[] { 0 }).ToArray());
        Assert.Equal(new[] { f, Frame(4) }, got);
        Assert.Equal(1, cutter.Offset); // the start of the next header stays
    }

    public static TheoryData<string, byte[]> InvalidHeaders => new()
    {
        { "bad B", new byte[] { 0, 6, 0x41, 0x57, 1, 2 } },
        { "bad W", new byte[] { 0, 6, 0x42, 0x58, 1, 2 } },
        { "length 0", new byte[] { 0, 0, 0x42, 0x57 } },
        { "length 1", new byte[] { 0, 1, 0x42, 0x57 } },
        { "length 3", new byte[] { 0, 3, 0x42, 0x57 } },
    };

    [Theory]
    [MemberData(nameof(InvalidHeaders))]
    public void An_invalid_header_discards_every_pending_byte_and_the_next_read_starts_clean(string name, byte[] header)
    {
        var cutter = new FrameCutter();
        var good = Frame(6, 3);
        // a good frame before it in the same read is still delivered; the rest of that read is dropped
        var got = Feed(cutter, good.Concat(header).Concat(good).ToArray());
        Assert.True(got.Count == 1, name);
        Assert.Equal(0, cutter.Offset);
        Assert.Equal(1, cutter.DiscardCount);
        Assert.Equal(new[] { good }, Feed(cutter, good));
    }

    [Fact]
    public void A_frame_of_exactly_the_buffer_size_is_delivered_and_a_longer_one_fills_the_buffer()
    {
        var cutter = new FrameCutter();
        var full = Frame(FrameCutter.MaxRead);
        Assert.Equal(new[] { full }, Feed(cutter, full));
        Assert.Equal(FrameCutter.MaxRead, cutter.FreeSpace);

        var longer = Frame(FrameCutter.MaxRead + 1);
        Assert.Empty(Feed(cutter, longer[..FrameCutter.MaxRead]));
        Assert.Equal(0, cutter.FreeSpace);
        Assert.Throws<ArgumentOutOfRangeException>(() => cutter.Process(1, _ => { }));
    }

    [Fact]
    public void Random_streams_give_exactly_the_frames_of_a_reference_cutter()
    {
        var random = new Random(7);
        for (int stream = 0; stream < 3000; stream++)
        {
            var bytes = new List<byte>();
            int pieces = random.Next(1, 40);
            for (int i = 0; i < pieces; i++)
            {
                switch (random.Next(10))
                {
                    case 0: bytes.AddRange(RandomBytes(random, random.Next(1, 8))); break; // garbage
                    case 1: bytes.AddRange(new byte[] { 0, (byte)random.Next(0, 4), 0x42, 0x57 }); break; // too short
                    case 2: bytes.AddRange(Frame(random.Next(16000, 16500))); break; // around the limit
                    default: bytes.AddRange(Frame(random.Next(4, 300), (byte)random.Next(256))); break;
                }
            }
            var data = bytes.ToArray();
            var cutter = new FrameCutter();
            var runCutter = new FrameCutter(); // the same stream handed over as runs of frames
            var reference = new ReferenceCutter();
            var got = new List<byte[]>();
            var ran = new List<byte[]>();
            int pos = 0;
            while (pos < data.Length && cutter.FreeSpace > 0)
            {
                int n = Math.Min(Math.Min(random.Next(1, 2000), data.Length - pos), cutter.FreeSpace);
                Array.Copy(data, pos, cutter.Buffer, cutter.Offset, n);
                Array.Copy(data, pos, runCutter.Buffer, runCutter.Offset, n);
                cutter.Process(n, got.Add);
                runCutter.ProcessRuns(n, (frames, count) => ran.AddRange(SplitRun(frames, count)));
                reference.Feed(data.AsSpan(pos, n));
                pos += n;
                Assert.Equal(reference.Pending, cutter.Offset);
                Assert.Equal(reference.Pending, runCutter.Offset);
            }
            Assert.Equal(got, ran);
            Assert.Equal(reference.Frames.Count, got.Count);
            for (int i = 0; i < got.Count; i++)
            {
                Assert.Equal(reference.Frames[i], got[i]);
                Assert.InRange(got[i].Length, 4, FrameCutter.MaxRead);
                Assert.Equal((got[i][0] << 8) | got[i][1], got[i].Length);
            }
        }
    }

    // The frames of a run, by their headers; the run must hold exactly count of them.
    private static List<byte[]> SplitRun(ReadOnlySpan<byte> frames, int count)
    {
        var split = new List<byte[]>();
        for (int at = 0; at < frames.Length;)
        {
            int length = (frames[at] << 8) | frames[at + 1];
            split.Add(frames.Slice(at, length).ToArray());
            at += length;
        }
        Assert.Equal(count, split.Count);
        return split;
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    // The cutting rules written the plain way, as a list of pending bytes.
    private sealed class ReferenceCutter
    {
        private readonly List<byte> _pending = new();
        public List<byte[]> Frames { get; } = new();
        public int Pending => _pending.Count;

        public void Feed(ReadOnlySpan<byte> bytes)
        {
            _pending.AddRange(bytes.ToArray());
            while (_pending.Count >= 4)
            {
                int length = (_pending[0] << 8) | _pending[1];
                if (_pending[2] != 0x42 || _pending[3] != 0x57 || length < 4)
                {
                    _pending.Clear();
                    return;
                }
                if (_pending.Count < length) return;
                Frames.Add(_pending.GetRange(0, length).ToArray());
                _pending.RemoveRange(0, length);
            }
        }
    }
}
