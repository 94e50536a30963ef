using Quandle.Shell.Tests;
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Archive;

/// <summary>Unpacking over an installed game: what is replaced, what stays, and what is refused before anything moves.</summary>
public sealed class StagedInstallTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void AnUpdateReplacesItsFilesAndKeepsTheRest()
    {
        using var temp = new TempFolder();
        string source = temp.Write("update", [new("lua/Main.lua", Utf8("return 'new'")), new("res/new.ass", Utf8("new"))]);
        string archive = temp["update.data"];
        ZipFileUtility.Compress(source, archive, null);
        string target = temp.Write("install",
        [
            new("lua/Main.lua", Utf8("return 'old'")),
            new("lua/Other.lua", Utf8("kept")),
            new("res/old.ass", Utf8("kept")),
            new("data_v3.txt", Utf8("1250")),
        ]);

        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, false));

        var installed = TempFolder.Contents(target).ToDictionary(kv => kv.Key, kv => Encoding.UTF8.GetString(kv.Value));
        Assert.Equal(new Dictionary<string, string>
        {
            ["lua/Main.lua"] = "return 'new'",
            ["lua/Other.lua"] = "kept",
            ["res/old.ass"] = "kept",
            ["res/new.ass"] = "new",
            ["data_v3.txt"] = "1250",
        }, installed);
    }

    [Theory]
    [InlineData("res/ui.ass/", "a folder stands where the archive has a file")]
    [InlineData("res", "a file stands where the archive has a folder")]
    public void SomethingInTheWayIsRefusedBeforeAnythingMoves(string inTheWay, string _)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string source = temp.Write("update", [new("lua/Main.lua", Utf8("return 'new'")), new("res/ui.ass", Utf8("new"))]);
        string archive = temp["update.data"];
        ZipFileUtility.Compress(source, archive, null);
        string target = temp.Write("install", [new("lua/Main.lua", Utf8("return 'old'")), new(inTheWay, Utf8("in the way"))]);
        var before = TempFolder.Listing(target);

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, false));

        Assert.Equal(before, TempFolder.Listing(target));
        Assert.Equal("return 'old'", File.ReadAllText(Path.Combine(target, "lua", "Main.lua")));
        Assert.Contains("in the way", Assert.Single(log.ErrorsMentioning(archive)));
    }

    [Fact]
    public void FilesAtTheRootArePlacedAfterEverythingElse()
    {
        using var temp = new TempFolder();
        string source = temp.Write("game", GameTree.Files(extraFiles: 20));
        string archive = temp["data_v3.data"];
        ZipFileUtility.Compress(source, archive, null);
        var placed = new List<string>();

        using (StagedArchive staged = PasswordArchiveReader.Stage(archive, ConstMap.SecretKey, temp["staging"]))
            staged.MoveInto(temp["install"], entry => placed.Add(entry.RelativePath));

        int firstAtRoot = placed.FindIndex(p => !p.EndsWith('/') && !p.Contains('/'));
        Assert.Equal("data_v3.txt", placed[firstAtRoot]);
        Assert.Equal(placed.Count - 1, firstAtRoot);
        Assert.False(Directory.Exists(temp["staging"]));
        Assert.Equal(TempFolder.Listing(source), TempFolder.Listing(temp["install"]));
    }
}
