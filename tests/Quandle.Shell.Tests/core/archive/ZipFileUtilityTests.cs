using Quandle.Shell.Tests;
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Archive;

/// <summary>The filter rule, the unpack job's one shared state, and the writer's all-or-nothing output.</summary>
public sealed class ZipFileUtilityTests
{
    [Theory]
    [InlineData("lua/Main.lua", new[] { ".meta" }, true)]
    [InlineData("res/a.meta", new[] { ".meta" }, false)]
    [InlineData("res/a.META", new[] { ".meta" }, true)]
    [InlineData("res/a.tar.gz", new[] { ".gz" }, false)]
    [InlineData("res/a.tar.gz", new[] { ".tar.gz" }, true)]
    [InlineData("res/README", new[] { "" }, false)]
    [InlineData("res/README", new[] { ".meta" }, true)]
    [InlineData("res.v2/README", new[] { ".v2/README" }, true)]
    [InlineData("res/a.meta", new string[0], true)]
    [InlineData("res/a.meta", null, true)]
    public void IsValidLooksAtTheExtensionFromTheLastDot(string file, string[]? filter, bool valid) =>
        Assert.Equal(valid, ZipFileUtility.IsValid(file, filter));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheUnpackJobPublishesItsOutcomeAndDeletesTheArchive(bool goodArchive)
    {
        using var temp = new TempFolder();
        string source = temp.Write("game", GameTree.Files());
        string archive = temp["data_v3.data"];
        ZipFileUtility.Compress(source, archive, null);
        if (!goodArchive) File.WriteAllBytes(archive, File.ReadAllBytes(archive)[..100]);
        var job = new ArchiveUnpackJob(TestLogs.Quiet(), archive, temp["install"]);
        Assert.Equal(UnpackState.Running, job.State);

        var worker = new Thread(job.Run);
        worker.Start();
        worker.Join();

        Assert.Equal(goodArchive ? UnpackState.Done : UnpackState.Failed, job.State);
        Assert.False(File.Exists(archive));
        Assert.Equal(goodArchive, File.Exists(Path.Combine(temp["install"], "data_v3.txt")));
    }

    /// <summary>
    /// The shell's own working files in the data directory: a hot update's archive, journal and staging folder
    /// (which the next start's recovery deletes) and the first run's copy of the packed archive (deleted once unpacked).
    /// </summary>
    public static TheoryData<string> WorkingFileEntries => new()
    {
        AppConfig.DataName + "_hotfix.journal",
        AppConfig.DataName + "_hotfix.staging/lua/Main.lua",
        AppConfig.DataName + "_hotfix.staging/",
        AppConfig.DataName + "_hotfix.data",
        AppConfig.DataName + ".data",
    };

    [Theory]
    [MemberData(nameof(WorkingFileEntries))]
    public void TheFirstRunRefusesAnEntryOverTheShellsWorkingFilesAsAHotUpdateDoes(string entryName)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string packed = temp["assets/data_v3.data"];
        Directory.CreateDirectory(temp["assets"]);
        CraftedArchive.Write(packed,
            new CraftedArchive.Entry("lua/Main.lua", "return 1"),
            new CraftedArchive.Entry(entryName, entryName.EndsWith('/') ? "" : "{}"),
            new CraftedArchive.Entry("data_v3.txt", "1250"));
        string data = temp["data"] + "/";
        var job = new ExtractionJob(log.Log, packed, data, data + "data_v3.data");

        job.Run();

        Assert.Equal(UnpackState.Failed, job.State);
        Assert.Empty(TempFolder.Listing(data));
        string line = Assert.Single(log.ErrorsMentioning(entryName));
        Assert.Contains($"entry '{entryName}': refused: ", line);
        Assert.Contains("working files", line);
    }

    [Fact]
    public void AFailedCompressLeavesThePreviousArchiveAndNoPartialFile()
    {
        using var temp = new TempFolder();
        string source = temp.Write("game", [new("lua/Main.lua", "x"u8.ToArray()), new("res/a.ass", "a"u8.ToArray())]);
        Directory.CreateSymbolicLink(Path.Combine(source, "res", "loop"), source);
        string archive = temp["out/data_v3.data"];
        Directory.CreateDirectory(temp["out"]);
        File.WriteAllText(archive, "previous archive");

        var error = Assert.Throws<IOException>(() => ZipFileUtility.Compress(source, archive, null));

        Assert.Contains("leads back", error.Message);
        Assert.Equal("previous archive", File.ReadAllText(archive));
        Assert.Equal(["data_v3.data"], TempFolder.Listing(temp["out"]));
    }

    [Fact]
    public void CompressRefusesToWriteTheArchiveInsideTheFolderItPacks()
    {
        using var temp = new TempFolder();
        string source = temp.Write("game", [new("lua/Main.lua", "x"u8.ToArray())]);
        Assert.Throws<ArgumentException>(() => ZipFileUtility.Compress(source, Path.Combine(source, "data_v3.data"), null));
        Assert.Equal(["lua/", "lua/Main.lua"], TempFolder.Listing(source));
    }

    [Fact]
    public void TheWriterMakesArchivesFromMemoryThatUnzipReads()
    {
        using var temp = new TempFolder();
        string archive = temp["pack/data_v3.data"];
        using (var writer = new PasswordArchiveWriter(archive, ConstMap.SecretKey))
        {
            writer.AddDirectory("lua");
            writer.AddBytes("lua/Main.lua", "return 1"u8);
            writer.AddBytes("data_v3.txt", "1250"u8);
            Assert.Throws<ArgumentException>(() => writer.AddBytes("../evil.txt", "x"u8));
            Assert.Throws<ArgumentException>(() => writer.AddBytes("lua\\x.lua", "x"u8));
            Assert.False(File.Exists(archive));
            writer.Commit();
        }

        Assert.Equal(["lua/", "lua/Main.lua", "data_v3.txt"], InfoZip.Names(archive));
        InfoZip.Ok(temp.Path, "unzip", "-q", "-P", ConstMap.SecretKey, archive, "-d", temp["out"]);
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(temp["out"], "lua", "Main.lua")));
    }

    [Fact]
    public void AWriterDisposedWithoutCommitLeavesNothing()
    {
        using var temp = new TempFolder();
        string archive = temp["data_v3.data"];
        using (var writer = new PasswordArchiveWriter(archive, ConstMap.SecretKey))
            writer.AddBytes("a.txt", Encoding.UTF8.GetBytes("a"));
        Assert.Empty(TempFolder.Listing(temp.Path));
    }
}
