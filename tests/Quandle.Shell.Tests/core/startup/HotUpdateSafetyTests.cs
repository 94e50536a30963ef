using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests.Archive;
using Quandle.Shell.Tests.Core.HotUpdate;

namespace Quandle.Shell.Tests.Core.Startup;

/// <summary>
/// Hot updates as the scripts see them: a refused download is one "update_failed" with a log line and no
/// installed file changed; a journal left by a kill is finished at the next start, before the resource check,
/// and one cut short is dropped; a journal that cannot be finished sends the start to a fresh unpacking.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class HotUpdateSafetyTests : IDisposable
{
    private static readonly ECDsa Key = UpdateSigningKeys.Generate();

    private ShellFixture _shell = new(loadMainScene: false);
    private readonly List<(string Key, string Text, float Progress)> _messages = new();
    private const float Frame = 1f / 60;

    public void Dispose() => _shell.Dispose();

    /// <summary>Makes the shell anew as a build that carries the test's update key.</summary>
    private void RequireSignedUpdates()
    {
        _shell.Dispose();
        _shell = new ShellFixture(loadMainScene: false, new ShellOptions { Build = TestBuilds.WithUpdateKey(UpdateSigningKeys.ExportPublicKey(Key)) });
    }

    private string Data => _shell.Shell.DataPath;
    private string CallsFile => Path.Combine(_shell.Folder, "calls.txt");
    private string[] Calls => File.Exists(CallsFile) ? File.ReadAllLines(CallsFile) : Array.Empty<string>();

    /// <summary>A game whose "Version.OnVersion" notes its own version in a file outside the data directory.</summary>
    private string VersionScript(string version) => $$"""
        Version = {}
        function Version.OnVersion()
          local f = assert(io.open("{{CallsFile.Replace("\\", "/")}}", "a"))
          f:write("OnVersion {{version}}", "\n")
          f:close()
        end
        """;

    private Dictionary<string, string> Game(string version) => new()
    {
        ["lua/LuaHost.lua"] = StartupGame.LuaHost,
        ["lua/Version.lua"] = VersionScript(version),
        ["res/ui.ass"] = "bundle " + version,
        [AppConfig.DataName + ".txt"] = "1250",
    };

    private void InstallOld()
    {
        foreach (var (rel, text) in Game("old"))
        {
            string path = Data + rel;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        _shell.Engine.Settings.SetInt(AppConfig.PackageName, 1250);
    }

    /// <summary>The hot update to version "new": its script for both widths and the changed bundle.</summary>
    private List<UpdateArchive.Entry> NewFiles() =>
    [
        UpdateArchive.File("lua/Version.lua", VersionScript("new")),
        UpdateArchive.File("lua64/Version.lua", VersionScript("new")),
        UpdateArchive.Random("res/ui.ass", 30_000, 9),
        UpdateArchive.File("res/added.ass", "added"),
    ];

    private void Start()
    {
        _shell.Engine.Scenes.Load((int)GameScene.Main);
        _shell.Registry!.messager.AddListener(d =>
        {
            var m = d.GetMessage<EventData<string, string, float>>();
            _messages.Add((d.eventKey, m?.eventData1 ?? "", m?.eventData2 ?? float.NaN));
        });
    }

    private void RunUntil(Func<bool> done, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            _shell.Engine.Step(Frame);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the shell did not get there in time: " + string.Join(" | ", _shell.Log.Lines.Select(l => l.Message)));
    }

    [Theory]
    [InlineData("unsigned", "not signed")]
    [InlineData("signed with another key", "signature does not match")]
    [InlineData("tampered", "damaged")]
    [InlineData("truncated", "not a readable zip")]
    public void A_refused_download_fails_once_and_changes_no_installed_file(string name, string reason)
    {
        RequireSignedUpdates();
        InstallOld();
        string archive = Path.Combine(_shell.Folder, "update.data");
        switch (name)
        {
            case "unsigned": UpdateArchive.Write(archive, NewFiles()); break;
            case "signed with another key": UpdateArchive.WriteSigned(archive, NewFiles(), UpdateSigningKeys.Generate()); break;
            case "tampered": UpdateArchive.WriteSigned(archive, NewFiles(), Key); UpdateArchive.FlipByteIn(archive, "res/ui.ass"); break;
            case "truncated": UpdateArchive.WriteSigned(archive, NewFiles(), Key); UpdateArchive.Truncate(archive); break;
        }
        using var server = new LoopbackFileServer();
        string url = server.Serve("update.data", File.ReadAllBytes(archive));
        Start();
        RunUntil(() => Calls.Contains("OnVersion old"));
        var before = TempFolder.Contents(Data);
        _messages.Clear();

        _shell.Registry!.Get<AppManager>()!.DownloadGameRes(url, 30f);
        RunUntil(() => _messages.Any(m => m.Key == EventName.Update_Failed));
        _shell.Engine.Run(30, Frame);

        var failed = Assert.Single(_messages, m => m.Key == EventName.Update_Failed);
        Assert.Equal(("Failed to download the files...", 1f), (failed.Text, failed.Progress));
        Assert.True(_shell.Log.Contains("Decompress file error:"));
        Assert.Contains(_shell.Log.Lines, l => l.Message.StartsWith("FileUtility.Decompress: ", StringComparison.Ordinal) && l.Message.Contains(reason));
        Assert.Equal(before, TempFolder.Contents(Data));
        Assert.Equal(new[] { "OnVersion old" }, Calls);
    }

    [Fact]
    public void A_signed_download_is_installed_and_Version_runs_again()
    {
        RequireSignedUpdates();
        InstallOld();
        string archive = Path.Combine(_shell.Folder, "update.data");
        UpdateArchive.WriteSigned(archive, NewFiles(), Key);
        using var server = new LoopbackFileServer();
        string url = server.Serve("update.data", File.ReadAllBytes(archive));
        Start();
        RunUntil(() => Calls.Contains("OnVersion old"));

        _shell.Registry!.Get<AppManager>()!.DownloadGameRes(url, 30f);
        RunUntil(() => Calls.Contains("OnVersion new"));

        Assert.Equal("added", File.ReadAllText(Data + "res/added.ass"));
        Assert.DoesNotContain(_messages, m => m.Key == EventName.Update_Failed);
        Assert.Equal(new[] { "data_v3.txt", "lua/LuaHost.lua", "lua/Version.lua", "res/added.ass", "res/ui.ass" },
            TempFolder.Contents(Data).Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>Stages the new version and writes its journal, as a hot update does right before its first move.</summary>
    private HotUpdateJournal StageWithJournal()
    {
        string archive = Path.Combine(_shell.Folder, "update.data");
        UpdateArchive.Write(archive, NewFiles());
        var files = new HotUpdateFiles(Data);
        StagedArchive staged = PasswordArchiveReader.Stage(archive, ConstMap.SecretKey, files.Staging, p => ScriptFolderMap.Map(p, ScriptFolderMap.Is64BitProcess));
        var journal = HotUpdateJournal.FromStaged(staged, HotUpdateFiles.StagingName);
        journal.Write(files.Journal);
        return journal;
    }

    [Theory]
    [InlineData("journal written, no move made", "new")]
    [InlineData("half the moves made", "new")]
    [InlineData("all moves made, journal not yet removed", "new")]
    [InlineData("journal cut short", "old")]
    [InlineData("journal damaged", "old")]
    [InlineData("staged, no journal yet", "old")]
    public void A_start_after_a_kill_finds_the_old_or_the_new_game_whole(string when, string version)
    {
        InstallOld();
        var oldGame = TempFolder.Contents(Data);
        var journal = StageWithJournal();
        var files = new HotUpdateFiles(Data);
        switch (when)
        {
            case "half the moves made":
                foreach (string f in journal.Files.Take(journal.Files.Count / 2))
                    File.Move(Path.Combine(files.Staging, f), Path.Combine(Data, f), overwrite: true);
                break;
            case "all moves made, journal not yet removed": journal.RollForward(Data); break;
            case "journal cut short":
                byte[] bytes = File.ReadAllBytes(files.Journal);
                File.WriteAllBytes(files.Journal, bytes[..(bytes.Length * 2 / 3)]);
                break;
            case "journal damaged":
                byte[] damaged = File.ReadAllBytes(files.Journal);
                damaged[10] ^= 0x20;
                File.WriteAllBytes(files.Journal, damaged);
                break;
            case "staged, no journal yet": File.Delete(files.Journal); break;
        }
        File.WriteAllBytes(files.Archive, [1, 2, 3]); // the downloaded archive a kill leaves behind

        Start();
        RunUntil(() => Calls.Length > 0);

        Assert.Equal(new[] { "OnVersion " + version }, Calls);
        var installed = TempFolder.Contents(Data);
        if (version == "old")
        {
            Assert.Equal(oldGame, installed);
        }
        else
        {
            Assert.Equal(new[] { "data_v3.txt", "lua/LuaHost.lua", "lua/Version.lua", "res/added.ass", "res/ui.ass" }, installed.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(NewFiles()[2].Data, installed["res/ui.ass"]);
        }
        Assert.DoesNotContain(_messages, m => m.Text.StartsWith("Extracting", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_that_cannot_be_finished_sends_the_start_to_a_fresh_unpacking()
    {
        InstallOld();
        StartupGame.Pack(Path.Combine(_shell.Engine.App.StreamingAssetsPath, AppConfig.DataName + ".data"), Game("packaged"));
        StageWithJournal();
        // A staged file that is gone and was never moved: the journal cannot be completed.
        File.Delete(Path.Combine(new HotUpdateFiles(Data).Staging, "res", "added.ass"));

        Start();
        RunUntil(() => Calls.Length > 0);

        Assert.Equal(new[] { "OnVersion packaged" }, Calls);
        Assert.True(_shell.Log.Contains("hot update: cannot finish the install that was interrupted"));
        Assert.Contains(_messages, m => m.Text == "Extract the files successfully");
        Assert.Equal("bundle packaged", File.ReadAllText(Data + "res/ui.ass"));
        Assert.False(File.Exists(Data + "res/added.ass"));
    }
}
