using Quandle.Shell.Tests;
using Framework;

namespace Quandle.Shell.Tests.Archive;

/// <summary>Our archives against Info-ZIP's, both ways, with the script variant rule of both process widths.</summary>
public sealed class InfoZipInteropTests
{
    private static string Key => ConstMap.SecretKey;

    [Theory]
    [InlineData(true, 0, false)]
    [InlineData(false, 0, false)]
    [InlineData(true, 60, false)]
    [InlineData(false, 60, false)]
    [InlineData(true, 60, true)]
    public void ArchiveMadeByInfoZipUnpacksWithTheVariantOfTheProcessWidth(bool is64Bit, int extraFiles, bool streamed)
    {
        using var temp = new TempFolder();
        var files = GameTree.Files(extraFiles);
        string source = temp.Write("source", files);
        string archive = temp["data_v3.data"];
        if (streamed)
        {
            // Written to a pipe, zip cannot seek back: sizes and CRCs follow the data in descriptors.
            var r = InfoZip.Ok(source, "zip", "-r", "-q", "-9", "-P", Key, "-", ".");
            File.WriteAllBytes(archive, r.StandardOutput);
        }
        else
        {
            InfoZip.Ok(source, "zip", "-r", "-q", "-9", "-P", Key, archive, ".");
        }

        string target = temp["install"];
        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, is64Bit));

        var actual = TempFolder.Contents(target);
        var expected = GameTree.Expected(files, is64Bit);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, content) in expected) Assert.True(content.AsSpan().SequenceEqual(actual[path]), path);
        Assert.True(Directory.Exists(Path.Combine(target, "empty")));
        Assert.False(Directory.Exists(Path.Combine(target, "lua64")));
        Assert.Equal(is64Bit ? "-- built for 64-bit\nreturn 64\n" : "-- built for 32-bit\nreturn 32\n",
            File.ReadAllText(Path.Combine(target, "lua", "Main.lua")));
        Assert.DoesNotContain(TempFolder.Listing(target), p => p.StartsWith(".unpack-", StringComparison.Ordinal));
    }

    [Fact]
    public void ArchiveMadeByCompressListsAndExtractsWithUnzip()
    {
        using var temp = new TempFolder();
        var files = GameTree.Files(extraFiles: 3);
        files.Add(new("res/res.ass.meta", [1, 2, 3]));
        files.Add(new("res/Upper.META", [4, 5, 6]));
        string source = temp.Write("source", files);
        string archive = temp["out/data_v3.data"];

        ZipFileUtility.Compress(source, archive, [".meta"]);

        // Names: every file except the filtered one, every folder with a trailing "/" before its content.
        List<string> names = InfoZip.Names(archive);
        var expectedNames = TempFolder.Listing(source).Where(n => !n.EndsWith(".meta", StringComparison.Ordinal)).ToList();
        Assert.Equal(expectedNames, names.Order(StringComparer.Ordinal).ToList());
        for (int i = 0; i < names.Count; i++)
        {
            string parent = Path.GetDirectoryName(names[i].TrimEnd('/'))!.Replace('\\', '/');
            if (parent.Length > 0) Assert.True(names.IndexOf(parent + "/") is >= 0 and var p && p < i, $"folder of {names[i]} comes first");
        }

        // Every entry is encrypted, every file with content is deflated.
        string details = InfoZip.Ok(temp.Path, "zipinfo", "-v", archive).Output;
        Assert.Equal(names.Count, CountOf(details, @"file security status:\s+encrypted"));
        Assert.Equal(0, CountOf(details, @"file security status:\s+not encrypted"));
        Assert.Equal(files.Count(f => f.Value.Length > 0 && !f.Key.EndsWith(".meta", StringComparison.Ordinal)), CountOf(details, @"compression method:\s+deflated"));

        string extracted = temp["unzipped"];
        InfoZip.Ok(temp.Path, "unzip", "-q", "-P", Key, archive, "-d", extracted);
        var actual = TempFolder.Contents(extracted);
        Assert.Equal(expectedNames.Where(n => !n.EndsWith('/')), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, content) in files.Where(f => !f.Key.EndsWith('/') && !f.Key.EndsWith(".meta", StringComparison.Ordinal)))
            Assert.True(content.AsSpan().SequenceEqual(actual[path]), path);

        Assert.NotEqual(0, InfoZip.Run(temp.Path, "unzip", "-t", "-P", "0000000000000000", archive).ExitCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompressThenDecompressGivesTheTreeBack(bool is64Bit)
    {
        using var temp = new TempFolder();
        var files = GameTree.Files(extraFiles: 40, seed: 7);
        string source = temp.Write("source", files);
        string archive = temp["data_v3.data"];
        ZipFileUtility.Compress(source, archive, null);

        string target = temp["install"];
        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, is64Bit));
        var actual = TempFolder.Contents(target);
        var expected = GameTree.Expected(files, is64Bit);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, content) in expected) Assert.True(content.AsSpan().SequenceEqual(actual[path]), path);
    }

    private static int CountOf(string text, string pattern) => System.Text.RegularExpressions.Regex.Count(text, pattern);
}
