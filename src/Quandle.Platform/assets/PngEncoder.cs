using System.Buffers.Binary;
using System.IO.Compression;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes 8-bit RGBA PNG files. Each row takes the filter with the smallest sum of absolute values (the
/// usual heuristic); the output depends only on the pixels, so equal images give equal files.
/// </summary>
public static class PngEncoder
{
    public static byte[] Encode(RgbaImage image)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR", ihdr);
        WriteChunk(output, "IDAT", Compress(FilterRows(image)));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static byte[] FilterRows(RgbaImage image)
    {
        int stride = image.Width * 4;
        var filtered = new byte[(stride + 1) * image.Height];
        var prev = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < image.Height; y++)
        {
            var cur = new ReadOnlySpan<byte>(image.Pixels, y * stride, stride);
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long score = Apply(f, cur, prev, candidate);
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    (best, candidate) = (candidate, best);
                }
            }
            int o = y * (stride + 1);
            filtered[o] = bestFilter;
            best.CopyTo(filtered, o + 1);
            cur.CopyTo(prev);
        }
        return filtered;
    }

    private static long Apply(byte filter, ReadOnlySpan<byte> cur, byte[] prev, byte[] into)
    {
        const int Bpp = 4;
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= Bpp ? cur[i - Bpp] : 0, b = prev[i], c = i >= Bpp ? prev[i - Bpp] : 0;
            byte v = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] - a),
                2 => (byte)(cur[i] - b),
                3 => (byte)(cur[i] - ((a + b) >> 1)),
                _ => (byte)(cur[i] - PngDecoder.Paeth(a, b, c)),
            };
            into[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(body);
        uint crc = Crc32Checksum.Append(Crc32Checksum.Compute(head[4..]), body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }
}
