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
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFilesFailWithTheReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(damage(Fixtures.Read("rgba8.png"))));
        Assert.True(ex.Message.Contains(reason), $"{what}: {ex.Message}");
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
