using Quandle.Shell.Tests;
using System.Text;
using Framework;

namespace Quandle.Shell.Tests.Archive;

/// <summary>The in-memory gzip helpers against the gzip tool, and their refusal of bad input.</summary>
public sealed class GzipTests
{
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(
        string.Concat(Enumerable.Repeat("{\"cmd\":\"login\",\"name\":\"玩家一号\",\"chips\":125000}\n", 300)));

    [Fact]
    public void OurGzipUnpacksWithTheGzipTool()
    {
        using var temp = new TempFolder();
        byte[] packed = ZipFileUtility.CompressBytes(TestLogs.Quiet(), Text);
        Assert.True(packed.Length < Text.Length / 4);
        File.WriteAllBytes(temp["payload.gz"], packed);

        Assert.Equal(Text, InfoZip.Ok(temp.Path, "gzip", "-dc", "payload.gz").StandardOutput);
    }

    [Fact]
    public void TheGzipToolsOutputUnpacksWithOursIncludingSeveralMembers()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp["a.txt"], Text);
        File.WriteAllBytes(temp["b.txt"], "second member"u8.ToArray());
        byte[] a = InfoZip.Ok(temp.Path, "gzip", "-9", "-c", "a.txt").StandardOutput;
        byte[] b = InfoZip.Ok(temp.Path, "gzip", "-c", "b.txt").StandardOutput;

        Assert.Equal(Text, ZipFileUtility.DecompressBytes(TestLogs.Quiet(), a));
        Assert.Equal([.. Text, .. "second member"u8.ToArray()], ZipFileUtility.DecompressBytes(TestLogs.Quiet(), [.. a, .. b]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(1_000_003)]
    public void DecompressOfCompressGivesTheDataBack(int length)
    {
        byte[] data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.Equal(data, ZipFileUtility.DecompressBytes(TestLogs.Quiet(), ZipFileUtility.CompressBytes(TestLogs.Quiet(), data)));
    }

    public static TheoryData<string> BadInputs => new() { "truncated", "trailer CRC changed", "data byte changed", "not gzip", "null" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputGivesEmptyAndAnErrorLine(string bad)
    {
        using var log = new LogCapture();
        byte[] packed = ZipFileUtility.CompressBytes(log.Log, Text);
        byte[]? input = bad switch
        {
            "truncated" => packed[..(packed.Length - 5)],
            "trailer CRC changed" => Changed(packed, packed.Length - 6),
            "data byte changed" => Changed(packed, packed.Length / 2),
            "not gzip" => Encoding.UTF8.GetBytes("plain text, not gzip"),
            _ => null,
        };

        Assert.Empty(ZipFileUtility.DecompressBytes(log.Log, input));
        Assert.Contains(log.ErrorsMentioning(string.Empty), l => !l.StartsWith("FileUtility.", StringComparison.Ordinal));
    }

    [Fact]
    public void CompressOfNothingGivesEmpty() => Assert.Empty(ZipFileUtility.CompressBytes(TestLogs.Quiet(), null));

    private static byte[] Changed(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }
}
