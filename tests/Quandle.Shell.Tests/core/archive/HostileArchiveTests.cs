using Quandle.Shell.Tests;
using System.Text;
using Framework;

namespace Quandle.Shell.Tests.Archive;

/// <summary>
/// Archives whose names would land outside the target are refused whole: nothing is written outside, the
/// installed files stay as they were, and the error names the archive and the entry.
/// </summary>
public sealed class HostileArchiveTests
{
    public static TheoryData<string> EscapingNames => new()
    {
        "../evil.txt",
        "lua/../../evil.txt",
        "..\\evil.txt",
        "lua\\..\\..\\evil.txt",
        "C:/evil.txt",
        "C:evil.txt",
        "{sandbox}/abs-evil.txt",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void AnEntryLeavingTheTargetIsRefusedAndNothingIsWritten(string hostileName)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string name = hostileName.Replace("{sandbox}", temp.Path);
        string archive = temp["hostile.data"];
        CraftedArchive.Write(archive,
            new CraftedArchive.Entry("lua/Main.lua", "return 'new'"),
            new CraftedArchive.Entry(name, "owned"),
            new CraftedArchive.Entry("data_v3.txt", "1250"));
        Assert.Contains(name, InfoZip.Names(archive));
        string target = InstallOld(temp);
        var before = TempFolder.Listing(temp.Path);

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, true));

        Assert.Equal(before, TempFolder.Listing(temp.Path));
        Assert.Equal("return 'old'", File.ReadAllText(Path.Combine(target, "lua", "Main.lua")));
        string line = Assert.Single(log.ErrorsMentioning(archive));
        Assert.StartsWith("FileUtility.Decompress: ", line);
        Assert.Contains($"entry '{name}'", line);
        Assert.Contains("outside the target folder", line);
    }

    [Fact]
    public void AnInfoZipArchiveWithADotDotEntryIsRefused()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string source = temp.Write("source", [new("zz/evil.txt", "owned"u8.ToArray()), new("res/a.ass", "a"u8.ToArray())]);
        string archive = temp["dotdot.data"];
        InfoZip.Ok(source, "zip", "-r", "-q", "-9", "-P", ConstMap.SecretKey, archive, ".");
        // Same length, so only the names change (in the local and the central headers alike).
        byte[] bytes = File.ReadAllBytes(archive);
        Assert.Equal(2, ReplaceAll(bytes, "zz/evil.txt"u8, "../evil.txt"u8));
        File.WriteAllBytes(archive, bytes);
        Assert.Contains("../evil.txt", InfoZip.Names(archive));
        string target = temp["install"];

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, true));

        Assert.False(File.Exists(temp["evil.txt"]));
        Assert.Empty(TempFolder.Listing(target));
        Assert.Contains("entry '../evil.txt'", Assert.Single(log.ErrorsMentioning(archive)));
    }

    [Fact]
    public void AnArchiveWithoutTheBuildsKeyIsRefused()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // A plain zip (no password at all) carrying scripts: whoever made it did not hold the key.
        string source = temp.Write("source", [new("lua/Version.lua", "os.exit()"u8.ToArray()), new("data_v3.txt", "1250"u8.ToArray())]);
        string archive = temp["plain.data"];
        InfoZip.Ok(source, "zip", "-r", "-q", "-9", archive, ".");
        string target = InstallOld(temp);
        var before = TempFolder.Listing(temp.Path);

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, true));

        Assert.Equal(before, TempFolder.Listing(temp.Path));
        Assert.Contains("not encrypted with the build's key", Assert.Single(log.ErrorsMentioning(archive)));
    }

    [Fact]
    public void ASymbolicLinkStoredByInfoZipIsRefused()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string source = temp.Write("source", [new("res/a.ass", "a"u8.ToArray())]);
        File.CreateSymbolicLink(Path.Combine(source, "res", "escape"), temp.Path);
        string archive = temp["link.data"];
        InfoZip.Ok(source, "zip", "-r", "-q", "-y", "-9", "-P", ConstMap.SecretKey, archive, ".");
        string target = temp["install"];

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, true));

        Assert.Empty(TempFolder.Listing(target));
        string line = Assert.Single(log.ErrorsMentioning(archive));
        Assert.Contains("entry 'res/escape'", line);
        Assert.Contains("symbolic link", line);
    }

    [Fact]
    public void AFileBehindALinkEntryIsNeverReached()
    {
        using var temp = new TempFolder();
        string archive = temp["link-through.data"];
        CraftedArchive.Write(archive,
            new CraftedArchive.Entry("lua", temp.Path, UnixMode: 0xA1FF),
            new CraftedArchive.Entry("lua/evil.txt", "owned"));
        string target = temp["install"];

        Assert.False(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, true));

        Assert.False(File.Exists(temp["evil.txt"]));
        Assert.Empty(TempFolder.Listing(target));
    }

    [Theory]
    [InlineData("lua", "lua/", "lua/")]
    [InlineData("lua", "lua/x.lua", "lua/x.lua")]
    [InlineData("lua/x.lua", "lua", "lua")]
    [InlineData("lua/", "lua", "lua")]
    [InlineData("res/a", "res/a/b/c.ass", "res/a/b/c.ass")]
    [InlineData("lua", "lua64/x.lua", "lua64/x.lua")] // in a 64-bit process the folder lua64/ unpacks as lua/
    public void AFileAndAFolderOfTheSameNameAreRefusedNamingBothEntries(string first, string second, string blamed)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string archive = temp["clash.data"];
        CraftedArchive.Write(archive,
            new CraftedArchive.Entry("data_v3.txt", "1250"),
            new CraftedArchive.Entry(first, "one"),
            new CraftedArchive.Entry(second, "two"));
        string target = InstallOld(temp);
        var before = TempFolder.Listing(temp.Path);

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, is64Bit: second.StartsWith("lua64/")));

        Assert.Equal(before, TempFolder.Listing(temp.Path));
        string line = Assert.Single(log.ErrorsMentioning(archive));
        Assert.Contains($"entry '{blamed}': refused: ", line);
        Assert.Contains($"'{first}'", line);
        Assert.Contains($"'{second}'", line);
        Assert.Contains("both a file and a folder", line);
    }

    [Theory]
    [InlineData("./lua/Main.lua", "lua/Main.lua")]
    [InlineData("lua//sub/./x.lua", "lua/sub/x.lua")]
    [InlineData("res\\ui\\login.ass", "res/ui/login.ass")]
    public void HarmlessOddNamesUnpackWhereTheyPoint(string entryName, string installedAs)
    {
        using var temp = new TempFolder();
        string archive = temp["odd.data"];
        CraftedArchive.Write(archive, new CraftedArchive.Entry(entryName, "content"));
        string target = temp["install"];

        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, false));

        Assert.Equal([installedAs], TempFolder.Contents(target).Keys);
    }

    private static string InstallOld(TempFolder temp) => temp.Write("install",
    [
        new("lua/Main.lua", Encoding.UTF8.GetBytes("return 'old'")),
        new("data_v3.txt", Encoding.UTF8.GetBytes("1250")),
    ]);

    private static int ReplaceAll(byte[] bytes, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to)
    {
        int count = 0;
        for (int i = bytes.AsSpan().IndexOf(from); i >= 0; )
        {
            to.CopyTo(bytes.AsSpan(i));
            count++;
            int next = bytes.AsSpan(i + from.Length).IndexOf(from);
            i = next < 0 ? -1 : i + from.Length + next;
        }
        return count;
    }
}
