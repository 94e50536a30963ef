using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quandle.Platform.Assets;

/// <summary>
/// Decodes PNG files of every standard kind (grey, grey + alpha, RGB, RGBA, palette; 1 to 16 bits;
/// interlaced or not; tRNS transparency) to 8-bit RGBA. Checks chunk CRCs and data lengths, and says
/// in its exception what is wrong with a damaged file.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The largest image accepted, in pixels (guards against a header that asks for gigabytes).</summary>
    public const long MaxPixels = 16384L * 16384L;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static RgbaImage Decode(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw new InvalidDataException("not a PNG file (the signature is missing)");
        var header = default(Header);
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (!ended)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("the PNG file is truncated (no IEND chunk)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length)
                throw new InvalidDataException($"the PNG file is truncated inside a chunk at byte {pos}");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32Checksum.Compute(data.Slice(pos + 4, 4 + (int)length)) != storedCrc)
                throw new InvalidDataException($"the PNG chunk '{ChunkName(type)}' at byte {pos} is damaged (CRC mismatch)");
            string name = ChunkName(type);
            if (!haveHeader && name != "IHDR") throw new InvalidDataException("the PNG file does not start with an IHDR chunk");
            switch (name)
            {
                case "IHDR":
                    header = ReadHeader(body);
                    haveHeader = true;
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0 || length > 768) throw new InvalidDataException("the PNG palette has a bad length");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    if (header.ColorType == 3) paletteAlpha = body.ToArray();
                    else if (header.ColorType == 0 && length >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (header.ColorType == 2 && length >= 6)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Unknown critical chunks (upper-case first letter) change the meaning of the image.
                    if (char.IsUpper(name[0])) throw new InvalidDataException($"the PNG file uses the unsupported critical chunk '{name}'");
                    break;
            }
            pos += 12 + (int)length;
        }
        if (header.ColorType == 3 && palette is null) throw new InvalidDataException("the palette PNG has no PLTE chunk");
        if (idat.Length == 0) throw new InvalidDataException("the PNG file has no image data");

        // Every pixel is written (by the one pass, or by the seven interlaced ones together).
        var image = new RgbaImage(header.Width, header.Height, GC.AllocateUninitializedArray<byte>(checked(header.Width * header.Height * 4)));
        var converter = new PixelConverter(header, palette, paletteAlpha, transparentKey);
        idat.Position = 0;
        using var rows = new RowStream(idat, header.ExpectedRawLength());
        if (header.Interlaced) DecodeAdam7(rows, header, converter, image);
        else DecodePass(rows, header, header.Width, header.Height, converter, image, 0, 0, 1, 1);
        rows.ThrowFirstRowError();
        return image;
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(c);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13) throw new InvalidDataException("the PNG header chunk has a bad length");
        var h = new Header
        {
            Width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body)),
            Height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[4..])),
            BitDepth = body[8],
            ColorType = body[9],
            Interlaced = body[12] == 1,
        };
        if (h.Width <= 0 || h.Height <= 0) throw new InvalidDataException("the PNG image has a zero size");
        if ((long)h.Width * h.Height > MaxPixels) throw new InvalidDataException($"the PNG image is too large ({h.Width} x {h.Height})");
        if (body[10] != 0 || body[11] != 0 || body[12] > 1) throw new InvalidDataException("the PNG header names an unknown compression, filter or interlace method");
        bool depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => false,
        };
        if (!depthOk) throw new InvalidDataException($"the PNG header has an invalid colour type {h.ColorType} with bit depth {h.BitDepth}");
        return h;
    }

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    private static void DecodeAdam7(RowStream rows, Header h, PixelConverter conv, RgbaImage image)
    {
        foreach (var (x0, y0, dx, dy) in Passes)
        {
            int w = (h.Width - x0 + dx - 1) / dx;
            int hh = (h.Height - y0 + dy - 1) / dy;
            if (w <= 0 || hh <= 0) continue;
            DecodePass(rows, h, w, hh, conv, image, x0, y0, dx, dy);
        }
    }

    /// <summary>Reads one pass of <paramref name="w"/> x <paramref name="hh"/> pixels row by row, unfilters each and places its pixels.</summary>
    private static void DecodePass(RowStream rows, Header h, int w, int hh, PixelConverter conv, RgbaImage image, int x0, int y0, int dx, int dy)
    {
        int stride = h.RowBytes(w);
        int bpp = Math.Max(1, h.Channels * h.BitDepth / 8);
        // A filter byte, then the row; the row above the first one is all zeros.
        var cur = new byte[stride + 1];
        var prev = new byte[stride + 1];
        for (int y = 0; y < hh; y++)
        {
            rows.Read(cur);
            if (!rows.HasRowError)
            {
                try
                {
                    Unfilter(cur[0], cur.AsSpan(1), prev.AsSpan(1), bpp, y0 + y * dy);
                    conv.ConvertRow(cur.AsSpan(1), w, image, x0, y0 + y * dy, dx);
                }
                catch (InvalidDataException ex)
                {
                    rows.KeepRowError(ex);
                }
            }
            (prev, cur) = (cur, prev);
        }
    }

    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp, int row)
    {
        // The first pixel of a row has no left neighbour (nor an upper-left one): those count as zero.
        // Element references rather than indexing: these loops run once per byte of the image.
        int n = cur.Length;
        ref byte x = ref MemoryMarshal.GetReference(cur);
        ref byte up = ref MemoryMarshal.GetReference(prev);
        if (bpp == 4 && filter is 1 or 3 or 4)
        {
            UnfilterRgba(filter, ref x, ref up, n);
            return;
        }
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref x, i - bpp);
                break;
            case 2:
                for (int i = 0; i < n; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref up, i);
                break;
            case 3:
                for (int i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += (byte)(Unsafe.Add(ref up, i) >> 1);
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += (byte)((Unsafe.Add(ref x, i - bpp) + Unsafe.Add(ref up, i)) >> 1);
                break;
            case 4:
                for (int i = 0; i < bpp; i++) Unsafe.Add(ref x, i) += Unsafe.Add(ref up, i);
                for (int i = bpp; i < n; i++) Unsafe.Add(ref x, i) += (byte)Paeth(Unsafe.Add(ref x, i - bpp), Unsafe.Add(ref up, i), Unsafe.Add(ref up, i - bpp));
                break;
            default:
                throw new InvalidDataException($"the PNG image data is damaged (unknown filter {filter} on row {row})");
        }
    }

    /// <summary>
    /// The filters that depend on the pixel to the left, for 4 bytes a pixel (8-bit RGBA, the common kind): the left
    /// pixel stays in registers rather than being read back from the row it was just written to.
    /// </summary>
    private static void UnfilterRgba(byte filter, ref byte x, ref byte up, int n)
    {
        int l0 = 0, l1 = 0, l2 = 0, l3 = 0; // the pixel to the left
        int u0 = 0, u1 = 0, u2 = 0, u3 = 0; // the pixel above that one (Paeth only)
        for (int i = 0; i < n; i += 4)
        {
            ref byte p = ref Unsafe.Add(ref x, i);
            ref byte q = ref Unsafe.Add(ref up, i);
            switch (filter)
            {
                case 1:
                    l0 = (byte)(p + l0);
                    l1 = (byte)(Unsafe.Add(ref p, 1) + l1);
                    l2 = (byte)(Unsafe.Add(ref p, 2) + l2);
                    l3 = (byte)(Unsafe.Add(ref p, 3) + l3);
                    break;
                case 3:
                    l0 = (byte)(p + ((l0 + q) >> 1));
                    l1 = (byte)(Unsafe.Add(ref p, 1) + ((l1 + Unsafe.Add(ref q, 1)) >> 1));
                    l2 = (byte)(Unsafe.Add(ref p, 2) + ((l2 + Unsafe.Add(ref q, 2)) >> 1));
                    l3 = (byte)(Unsafe.Add(ref p, 3) + ((l3 + Unsafe.Add(ref q, 3)) >> 1));
                    break;
                default:
                    int b0 = q, b1 = Unsafe.Add(ref q, 1), b2 = Unsafe.Add(ref q, 2), b3 = Unsafe.Add(ref q, 3);
                    l0 = (byte)(p + Paeth(l0, b0, u0));
                    l1 = (byte)(Unsafe.Add(ref p, 1) + Paeth(l1, b1, u1));
                    l2 = (byte)(Unsafe.Add(ref p, 2) + Paeth(l2, b2, u2));
                    l3 = (byte)(Unsafe.Add(ref p, 3) + Paeth(l3, b3, u3));
                    (u0, u1, u2, u3) = (b0, b1, b2, b3);
                    break;
            }
            p = (byte)l0;
            Unsafe.Add(ref p, 1) = (byte)l1;
            Unsafe.Add(ref p, 2) = (byte)l2;
            Unsafe.Add(ref p, 3) = (byte)l3;
        }
    }

    /// <summary>The Paeth predictor, written as selects rather than branches, which noisy pictures mispredict on nearly every byte.</summary>
    internal static int Paeth(int a, int b, int c)
    {
        // p = a + b - c; its distances to a, b and c.
        int pa = Abs(b - c), pb = Abs(a - c), pc = Abs(a + b - c - c);
        int bOrC = pb <= pc ? b : c;
        return pa <= pb && pa <= pc ? a : bOrC;
    }

    private static int Abs(int v)
    {
        int sign = v >> 31;
        return (v ^ sign) - sign;
    }

    /// <summary>
    /// The inflated image data, read a row at a time (so no copy of the whole filtered image is held). Data that is
    /// damaged or short is reported before a bad row: a row's error waits until all the data has been read.
    /// </summary>
    private sealed class RowStream : IDisposable
    {
        private readonly ZLibStream _z;
        private readonly long _expected;
        private long _total;
        private InvalidDataException? _rowError;

        public RowStream(Stream compressed, long expected)
        {
            _z = new ZLibStream(compressed, CompressionMode.Decompress);
            _expected = expected;
        }

        public bool HasRowError => _rowError is not null;

        public void Read(Span<byte> row)
        {
            try
            {
                while (row.Length > 0)
                {
                    int n = _z.Read(row);
                    if (n == 0) throw new InvalidDataException($"the PNG image data is short ({_total} of {_expected} bytes)");
                    _total += n;
                    row = row[n..];
                }
            }
            catch (InvalidDataException ex) when (!ex.Message.StartsWith("the PNG", StringComparison.Ordinal))
            {
                throw new InvalidDataException("the PNG image data is damaged: " + ex.Message, ex);
            }
        }

        public void KeepRowError(InvalidDataException error) => _rowError ??= error;

        public void ThrowFirstRowError()
        {
            if (_rowError is not null) throw _rowError;
        }

        public void Dispose() => _z.Dispose();
    }

    private struct Header
    {
        public int Width, Height, BitDepth, ColorType;
        public bool Interlaced;

        public readonly int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public readonly int RowBytes(int w) => (int)(((long)w * Channels * BitDepth + 7) / 8);

        public readonly long ExpectedRawLength()
        {
            if (!Interlaced) return (long)(RowBytes(Width) + 1) * Height;
            long total = 0;
            foreach (var (x0, y0, dx, dy) in Passes)
            {
                int w = (Width - x0 + dx - 1) / dx;
                int hh = (Height - y0 + dy - 1) / dy;
                if (w > 0 && hh > 0) total += (long)(RowBytes(w) + 1) * hh;
            }
            return total;
        }
    }

    /// <summary>Turns one unfiltered row of any PNG pixel kind into RGBA.</summary>
    private sealed class PixelConverter
    {
        private readonly Header _h;
        private readonly byte[]? _palette;
        private readonly byte[]? _paletteAlpha;
        private readonly int[]? _key;

        public PixelConverter(Header h, byte[]? palette, byte[]? paletteAlpha, int[]? key)
        {
            _h = h;
            _palette = palette;
            _paletteAlpha = paletteAlpha;
            _key = key;
        }

        public void ConvertRow(ReadOnlySpan<byte> row, int w, RgbaImage image, int x0, int y, int dx)
        {
            byte[] px = image.Pixels;
            int depth = _h.BitDepth;
            if (depth == 8 && dx == 1 && ConvertRow8(row, w, px.AsSpan((y * image.Width + x0) * 4, w * 4))) return;
            for (int i = 0; i < w; i++)
            {
                int o = (y * image.Width + x0 + i * dx) * 4;
                switch (_h.ColorType)
                {
                    case 0:
                    {
                        int v = Sample(row, i, depth);
                        byte g = Scale(v, depth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        px[o + 3] = _key is not null && v == _key[0] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int idx = Sample(row, i, depth);
                        if (idx * 3 + 2 >= _palette!.Length) throw new InvalidDataException($"the PNG image uses palette entry {idx} of {_palette.Length / 3}");
                        px[o] = _palette[idx * 3];
                        px[o + 1] = _palette[idx * 3 + 1];
                        px[o + 2] = _palette[idx * 3 + 2];
                        px[o + 3] = _paletteAlpha is not null && idx < _paletteAlpha.Length ? _paletteAlpha[idx] : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(row, i * 3, depth), g = Sample(row, i * 3 + 1, depth), b = Sample(row, i * 3 + 2, depth);
                        px[o] = Scale(r, depth);
                        px[o + 1] = Scale(g, depth);
                        px[o + 2] = Scale(b, depth);
                        px[o + 3] = _key is not null && r == _key[0] && g == _key[1] && b == _key[2] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        byte g = Scale(Sample(row, i * 2, depth), depth);
                        px[o] = px[o + 1] = px[o + 2] = g;
                        px[o + 3] = Scale(Sample(row, i * 2 + 1, depth), depth);
                        break;
                    }
                    default:
                        for (int c = 0; c < 4; c++) px[o + c] = Scale(Sample(row, i * 4 + c, depth), depth);
                        break;
                }
            }
        }

        /// <summary>The common kinds at 8 bits, a whole row at once: RGBA as it is, RGB without a transparent colour given an opaque alpha.</summary>
        private bool ConvertRow8(ReadOnlySpan<byte> row, int w, Span<byte> to)
        {
            switch (_h.ColorType)
            {
                case 6:
                    row[..(w * 4)].CopyTo(to);
                    return true;
                case 2 when _key is null:
                    for (int i = 0, o = 0; i < w * 3; i += 3, o += 4)
                    {
                        to[o] = row[i];
                        to[o + 1] = row[i + 1];
                        to[o + 2] = row[i + 2];
                        to[o + 3] = 255;
                    }
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>The n-th sample of the row at the given bit depth.</summary>
        private static int Sample(ReadOnlySpan<byte> row, int n, int depth)
        {
            switch (depth)
            {
                case 8: return row[n];
                case 16: return row[n * 2] << 8 | row[n * 2 + 1];
                default:
                    int bit = n * depth;
                    int shift = 8 - depth - (bit & 7);
                    return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }

        private static byte Scale(int v, int depth) => depth switch
        {
            8 => (byte)v,
            16 => (byte)(v >> 8),
            _ => (byte)(v * 255 / ((1 << depth) - 1)),
        };
    }
}
