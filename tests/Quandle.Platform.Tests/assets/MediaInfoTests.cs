using Quandle.Platform.Assets;

namespace Quandle.Platform.Tests.Assets;

public sealed class MediaInfoTests
{
    [Fact]
    public void WavAndOggGiveChannelsRateAndLength()
    {
        var wav = new AudioClipAsset("tone", Fixtures.Read("tone-mono-22050.wav"));   // Python's wave module, 0.1 s
        Assert.Equal((AudioFormat.Wav, 1, 22050, 2205L), (wav.Format, wav.Channels, wav.Frequency, wav.Samples));
        Assert.Equal(0.1f, wav.Length, 3);

        var ogg = new AudioClipAsset("tone", Fixtures.Read("tone-stereo.ogg"));        // oggenc, 0.25 s
        Assert.Equal((AudioFormat.OggVorbis, 2, 44100), (ogg.Format, ogg.Channels, ogg.Frequency));
        Assert.Equal(0.25f, ogg.Length, 2);
    }

    public static TheoryData<string, Func<byte[]>, string> BadAudio => new()
    {
        { "ogg byte flipped", () => Flip(Fixtures.Read("tone-stereo.ogg"), 3000), "checksum mismatch" },
        { "ogg truncated", () => Fixtures.Read("tone-stereo.ogg")[..4000], "truncated" },
        { "wav truncated", () => Fixtures.Read("tone-mono-22050.wav")[..1000], "data chunk is truncated" },
        { "not audio", () => "hello"u8.ToArray(), "not a WAV or Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(BadAudio))]
    public void DamagedAudioIsRefusedWithTheReason(string what, Func<byte[]> data, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => new AudioClipAsset(what, data()));
        Assert.Contains(reason, ex.Message);
    }

    [Theory]
    [InlineData("photo.jpg", ImageFormat.Jpeg)]
    [InlineData("photo-progressive.jpg", ImageFormat.Jpeg)]
    [InlineData("rgba8-interlaced.png", ImageFormat.Png)]
    public void TexturesReadTheirSizeFromTheHeader(string file, ImageFormat format)
    {
        var t = new TextureAsset("t", Fixtures.Read(file));
        Assert.Equal((format, 13, 7), (t.Format, t.Width, t.Height));
    }

    [Fact]
    public void TruncatedJpegIsRefused()
    {
        var ex = Assert.Throws<InvalidDataException>(() => new TextureAsset("t", Fixtures.Read("photo.jpg")[..20]));
        Assert.Contains("JPEG", ex.Message);
    }

    [SkippableFact]
    public void FontsGiveTheirFamilyAndRefuseTruncation()
    {
        string? path = Fixtures.SystemFont();
        Skip.If(path is null, "the DejaVu fonts are not installed");
        byte[] data = File.ReadAllBytes(path);
        var font = new FontAsset("main", data);
        Assert.Equal("DejaVu Sans", font.FamilyName);
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.GlyphCount > 1000);

        var ex = Assert.Throws<InvalidDataException>(() => new FontAsset("main", data[..(data.Length / 2)]));
        Assert.Contains("outside the file", ex.Message);
        Assert.Throws<InvalidDataException>(() => new FontAsset("main", Fixtures.Read("rgba8.png")));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x20;
        return b;
    }
}
