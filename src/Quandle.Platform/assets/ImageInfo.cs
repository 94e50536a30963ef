using System.Buffers.Binary;

namespace Quandle.Platform.Assets;

/// <summary>The format and size an encoded PNG or JPEG image announces in its header.</summary>
public readonly record struct ImageInfo(ImageFormat Format, int Width, int Height)
{
    /// <summary>Reads the header; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ImageInfo Read(ReadOnlySpan<byte> data)
    {
        if (PngDecoder.HasSignature(data)) return ReadPng(data);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ReadJpeg(data);
        throw new InvalidDataException("not a PNG or JPEG image");
    }

    private static ImageInfo ReadPng(ReadOnlySpan<byte> data)
    {
        if (data.Length < 33 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("the PNG file is truncated before its header");
        int w = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[16..]));
        int h = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
        if (w <= 0 || h <= 0) throw new InvalidDataException("the PNG image has a zero size");
        return new ImageInfo(ImageFormat.Png, w, h);
    }

    private static ImageInfo ReadJpeg(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF) throw new InvalidDataException($"the JPEG file is damaged (no marker at byte {pos})");
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }                 // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker is 0xD9 or 0xDA) break;                       // end, or the scan before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2 || pos + 2 + length > data.Length) throw new InvalidDataException($"the JPEG file is truncated in a segment at byte {pos}");
            bool frameHeader = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frameHeader)
            {
                if (length < 7) throw new InvalidDataException("the JPEG frame header is too short");
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 7)..]);
                if (w == 0 || h == 0) throw new InvalidDataException("the JPEG image has a zero size");
                return new ImageInfo(ImageFormat.Jpeg, w, h);
            }
            pos += 2 + length;
        }
        throw new InvalidDataException("the JPEG file has no frame header (truncated or damaged)");
    }
}
