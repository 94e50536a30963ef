using System.Diagnostics;
using Framework;

namespace Quandle.Bench.Net;

/// <summary>
/// Frame cutting alone: an in-memory stream of frames fed to <see cref="FrameCutter"/> the way the TCP
/// read path feeds it (each read fills the free part of the buffer, so frames straddle reads). The
/// reference copies the same stream through a buffer of the same size, the one copy any receiver makes.
/// </summary>
internal static class FrameCuttingRun
{
    private const int StreamBytes = 64 << 20;

    /// <summary>GB/s of cutting with fresh arrays, of cutting into runs of frames (the network manager's way), and of the plain copy.</summary>
    public static (double ArraysGBps, double ViewsGBps, double CopyGBps) Measure(int frameSize, TimeSpan length)
    {
        byte[] stream = Frames(frameSize);
        long delivered = 0;
        Action<byte[]> takeArray = frame => delivered += frame.Length;
        FrameRunReader takeRun = (frames, _) => delivered += frames.Length;
        double arrays = Best(length, () => Cut(stream, cutter => cutter.Process, takeArray));
        double views = Best(length, () => Cut(stream, cutter => cutter.ProcessRuns, takeRun));
        if (delivered % stream.Length != 0) throw new InvalidOperationException($"the cutter delivered {delivered} bytes, not whole passes of {stream.Length}");
        var target = new byte[FrameCutter.MaxRead];
        double copy = Best(length, () =>
        {
            for (int pos = 0; pos < stream.Length;)
            {
                int n = Math.Min(target.Length, stream.Length - pos);
                Buffer.BlockCopy(stream, pos, target, 0, n);
                pos += n;
            }
        });
        return (stream.Length / arrays / 1e9, stream.Length / views / 1e9, stream.Length / copy / 1e9);
    }

    private static void Cut<TDeliver>(byte[] stream, Func<FrameCutter, Action<int, TDeliver>> process, TDeliver deliver)
    {
        var cutter = new FrameCutter();
        var cut = process(cutter);
        for (int pos = 0; pos < stream.Length;)
        {
            int n = Math.Min(cutter.FreeSpace, stream.Length - pos);
            Buffer.BlockCopy(stream, pos, cutter.Buffer, cutter.Offset, n);
            cut(n, deliver);
            pos += n;
        }
        if (cutter.Offset != 0 || cutter.DiscardCount != 0) throw new InvalidOperationException("the cutter lost track of the frames");
    }

    // The best of the passes that fit in the time given (after one warm-up pass), in seconds.
    private static double Best(TimeSpan length, Action pass)
    {
        pass();
        double best = double.MaxValue;
        var total = Stopwatch.StartNew();
        do
        {
            long start = Stopwatch.GetTimestamp();
            pass();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        } while (total.Elapsed < length);
        return best;
    }

    private static byte[] Frames(int frameSize)
    {
        int count = StreamBytes / frameSize;
        var bytes = new byte[count * frameSize];
        var random = new Random(7);
        random.NextBytes(bytes);
        for (int f = 0; f < count; f++)
        {
            int at = f * frameSize;
            bytes[at] = (byte)(frameSize >> 8);
            bytes[at + 1] = (byte)frameSize;
            bytes[at + 2] = FrameCutter.MarkerB;
            bytes[at + 3] = FrameCutter.MarkerW;
        }
        return bytes;
    }
}
