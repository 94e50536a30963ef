using Quandle.Platform.Assets;

namespace Quandle.Platform.Tests.Assets;

public sealed class PngCodecTests
{
    // Each PNG was written by ImageMagick; the .rgba beside it is ImageMagick's own 8-bit RGBA decoding of it.
    [Theory]
    [InlineData("rgba8", 0)]
    [InlineData("rgb8", 0)]
    [InlineData("rgba8-interlaced", 0)]
    [InlineData("rgba16", 1)]      // 16 to 8 bits: we truncate, ImageMagick rounds
    [InlineData("gray8", 0)]
    [InlineData("gray1", 0)]
    [InlineData("gray2", 0)]
    [InlineData("grayalpha8", 0)]
    [InlineData("palette-trns", 0)]
    [InlineData("palette4", 0)]
    public void DecodesEveryKindLikeImageMagick(string name, int tolerance)
    {
        var image = PngDecoder.Decode(Fixtures.Read(name + ".png"));
        byte[] expected = Fixtures.Read(name + ".rgba");
        Assert.Equal((13, 7), (image.Width, image.Height));
        Assert.Equal(expected.Length, image.Pixels.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (Math.Abs(expected[i] - image.Pixels[i]) > tolerance)
                Assert.Fail($"{name}: byte {i} (pixel {i / 4 % 13},{i / 4 / 13} channel {i % 4}) is {image.Pixels[i]}, ImageMagick gives {expected[i]}");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 3)]
    [InlineData(64, 64)]
    public void EncodedImagesDecodeToTheSamePixelsAndEncodeDeterministically(int w, int h)
    {
        var rng = new Random(w * 31 + h);
        var image = new RgbaImage(w, h);
        // Noise in the top half, smooth gradients below, so that every row filter gets chosen somewhere.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                    image.Pixels[(y * w + x) * 4 + c] = y < h / 2 ? (byte)rng.Next(256) : (byte)(x * 7 + y * 3 + c * 50);
        byte[] png = PngEncoder.Encode(image);
        Assert.Equal(image.Pixels, PngDecoder.Decode(png).Pixels);
        Assert.Equal(png, PngEncoder.Encode(image));
    }

    [SkippableFact]
    public void OurPngsReadBackThroughImageMagick()
    {
        const string convert = "/usr/bin/convert";
        Skip.IfNot(File.Exists(convert), "ImageMagick is not installed");
        var image = new RgbaImage(5, 3);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)(i * 13);
        string dir = Directory.CreateTempSubdirectory("quandle-png-").FullName;
        try
        {
            string png = Path.Combine(dir, "ours.png"), raw = Path.Combine(dir, "ours.rgba");
            File.WriteAllBytes(png, PngEncoder.Encode(image));
            using (var p = System.Diagnostics.Process.Start(convert, [png, "-depth", "8", "rgba:" + raw])) p.WaitForExit();
            Assert.Equal(image.Pixels, File.ReadAllBytes(raw));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "flipped data byte", b => { b[b.Length - 20] ^= 0x40; return b; }, "CRC mismatch" },
        { "truncated", b => b[..(b.Length / 2)], "truncated" },
        { "no signature", b => { b[1] = (byte)'X'; return b; }, "not a PNG" },
        { "bad colour type", b => SetHeaderByte(b, 9, 5), "invalid colour type" },
        // Whole chunks with good CRCs, but the image data inside is wrong; a short stream is named before a bad row.
        { "unknown row filter", _ => Rgba2x3Png(rows => rows[1 * 9] = 5), "unknown filter 5 on row 1" },
        { "short image data", _ => Rgba2x3Png(rows => { }, keep: 20), "image data is short (20 of 27 bytes)" },
        { "short and a bad row", _ => Rgba2x3Png(rows => rows[0] = 9, keep: 20), "image data is short (20 of 27 bytes)" },
        { "not zlib", _ => Rgba2x3Png(rows => { }, raw: true), "image data is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFilesFailWithTheReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(damage(Fixtures.Read("rgba8.png"))));
        Assert.True(ex.Message.Contains(reason), $"{what}: {ex.Message}");
    }

    /// <summary>
    /// A 2 x 3 RGBA PNG with sound chunks around the given scanlines (filter byte + 8 bytes, three rows), changed by
    /// <paramref name="damage"/>, of which the first <paramref name="keep"/> bytes are compressed (all by default),
    /// or stored as they are when <paramref name="raw"/>.
    /// </summary>
    private static byte[] Rgba2x3Png(Action<byte[]> damage, int keep = 27, bool raw = false)
    {
        var rows = new byte[27];
        for (int i = 0; i < rows.Length; i++) rows[i] = i % 9 == 0 ? (byte)0 : (byte)(i * 7);
        damage(rows);
        byte[] data = rows[..keep];
        if (!raw)
        {
            var z = new MemoryStream();
            using (var zlib = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal)) zlib.Write(data);
            data = z.ToArray();
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", [0, 0, 0, 2, 0, 0, 0, 3, 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", data);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32Checksum.Append(Crc32Checksum.Compute(head.AsSpan(4)), body));
        png.Write(crc);
    }

    /// <summary>Changes one byte of the IHDR body and fixes its CRC, so only the meaning is wrong.</summary>
    private static byte[] SetHeaderByte(byte[] png, int offset, byte value)
    {
        png[16 + offset] = value;
        uint crc = Crc32Checksum.Compute(png.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), crc);
        return png;
    }
}
