using System.Net;
using System.Net.Sockets;
using Extension;
using Framework;
using Quandle.Platform.Input;

namespace Quandle.Shell.Tests.Core.Startup;

[Collection(ShellCollection.Name)]
public sealed class AppManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new(loadMainScene: false);
    private readonly List<(string Key, string Text, float Progress)> _messages = new();
    private const float Frame = 1f / 60;

    public void Dispose() => _shell.Dispose();

    private string ArchivePath => Path.Combine(_shell.Engine.App.StreamingAssetsPath, AppConfig.DataName + ".data");
    private string CallsFile => _shell.Shell.DataPath + "calls.txt";
    private string[] Calls => File.Exists(CallsFile) ? File.ReadAllLines(CallsFile) : Array.Empty<string>();

    private void Start()
    {
        _shell.Engine.Scenes.Load((int)GameScene.Main);
        _shell.Registry!.messager.AddListener(d =>
        {
            var m = d.GetMessage<EventData<string, string, float>>();
            _messages.Add((d.eventKey, m?.eventData1 ?? "", m?.eventData2 ?? float.NaN));
        });
    }

    /// <summary>Steps frames until the condition holds; the workers run on real time, so the limit is real time too.</summary>
    private void RunUntil(Func<bool> done, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            _shell.Engine.Step(Frame);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the shell did not get there in time; messages: "
            + string.Join(" | ", _messages.Select(m => $"{m.Key} {m.Text} {m.Progress}").TakeLast(5))
            + "; log: " + string.Join(" | ", _shell.Log.Lines.Select(l => l.Message).TakeLast(8)));
    }

    private void Install(int storedVersion, bool marker)
    {
        Directory.CreateDirectory(_shell.Shell.DataPath + "lua");
        File.WriteAllText(_shell.Shell.DataPath + "lua/LuaHost.lua", StartupGame.LuaHost);
        File.WriteAllText(_shell.Shell.DataPath + "lua/Version.lua", StartupGame.Version);
        File.WriteAllText(_shell.Shell.DataPath + "keep.txt", "installed before");
        if (marker) File.WriteAllText(_shell.Shell.DataPath + AppConfig.DataName + ".txt", "1250");
        _shell.Engine.Settings.SetInt(AppConfig.PackageName, storedVersion);
    }

    [Fact]
    public void A_first_run_unpacks_with_progress_and_then_starts_the_scripts()
    {
        StartupGame.Pack(ArchivePath, StartupGame.Files());
        Start();
        RunUntil(() => Calls.Contains("OnVersion"));

        Assert.Equal(1250, _shell.Engine.Settings.GetInt(AppConfig.PackageName));
        Assert.True(File.Exists(_shell.Shell.DataPath + AppConfig.DataName + ".txt"));
        Assert.False(File.Exists(_shell.Shell.DataPath + AppConfig.DataName + ".data")); // the working copy is gone
        Assert.True(File.Exists(ArchivePath)); // the packaged archive stays
        var texts = _messages.Select(m => m.Text).ToList();
        int done = texts.IndexOf("Extract the files successfully");
        Assert.True(done >= 0, string.Join(" | ", texts));
        Assert.Equal(1f, _messages[done].Progress);
        Assert.Equal("Checking for update...", texts[done + 1]);
        // While unpacking the progress climbs by 0.005 a poll and never passes the first value at or above 0.9.
        var climbing = _messages.Take(done).Where(m => m.Text.StartsWith("Extracting", StringComparison.Ordinal)).Select(m => m.Progress).ToList();
        for (int i = 1; i < climbing.Count; i++) Assert.Equal(climbing[i - 1] + 0.005f, climbing[i], 4);
        Assert.All(climbing, p => Assert.True(p <= 0.905f));
        Assert.Equal(new[] { "OnVersion" }, Calls);
    }

    [Fact]
    public void Installed_resources_of_this_build_start_without_unpacking()
    {
        Install(1250, marker: true);
        Start();
        Assert.Empty(Calls); // the VM starts at the end of the first frame, not inside the registry's creation
        _shell.Engine.Step(Frame);
        Assert.True(Calls.SequenceEqual(new[] { "OnVersion" }), string.Join("\n", _shell.Log.Lines.Select(l => l.Message)));
        Assert.True(File.Exists(_shell.Shell.DataPath + "keep.txt"));
        Assert.DoesNotContain(_messages, m => m.Text.StartsWith("Extracting", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1249, true)]
    [InlineData(0, true)]
    [InlineData(1250, false)]
    public void Older_or_incomplete_resources_are_wiped_and_unpacked_again(int stored, bool marker)
    {
        Install(stored, marker);
        StartupGame.Pack(ArchivePath, StartupGame.Files());
        Start();
        RunUntil(() => Calls.Contains("OnVersion"));
        Assert.False(File.Exists(_shell.Shell.DataPath + "keep.txt"));
        Assert.Equal(1250, _shell.Engine.Settings.GetInt(AppConfig.PackageName));
    }

    [Fact]
    public void A_missing_packaged_archive_leaves_the_failure_on_the_loading_view_and_the_installed_files_alone()
    {
        Install(1249, marker: true);
        Start();
        RunUntil(() => _messages.Any(m => m.Text == "Failed to load the game..."));
        _shell.Engine.Run(10, Frame);
        Assert.Empty(Calls);
        Assert.False(_shell.Engine.Settings.HasKey(AppConfig.PackageName));
        Assert.False(_shell.Registry!.Get<AppManager>()!.initialize);
        Assert.True(File.Exists(_shell.Shell.DataPath + "keep.txt"), "the data directory was wiped for an archive that is not there");
        Assert.Equal($"ExtractResource: the packaged archive '{ArchivePath}' does not exist", _shell.Shell.StartFailure);
        // One line says it; the scripts never ran, so their Game is not called on the way out either.
        _shell.Engine.Shutdown();
        Assert.Equal(new[] { _shell.Shell.StartFailure }, _shell.Log.Lines.Where(l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception).Select(l => l.Message));
    }

    [Fact]
    public void An_archive_repacked_under_the_installed_version_is_named_and_the_installed_game_kept()
    {
        StartupGame.Pack(ArchivePath, StartupGame.Files());
        Start();
        RunUntil(() => Calls.Contains("OnVersion"));
        string data = _shell.Shell.DataPath;
        Assert.Null(InstalledArchive.Compare(data, ArchivePath, 1250));

        // The same version repacked with other scripts: the next start keeps what is installed, and says so.
        var files = StartupGame.Files();
        files["lua/Version.lua"] += "\n-- repacked\n";
        StartupGame.Pack(ArchivePath, files);
        string differs = $"AppManager: the packaged archive '{ArchivePath}' is not the one installed in '{data}'; the installed " +
                         $"resources (version 1250) are kept, as an archive is unpacked only on a first run or over an older " +
                         $"version: delete '{data}' to install it";
        Assert.Equal(differs, InstalledArchive.Compare(data, ArchivePath, 1250));
        using var again = new ShellFixture(loadMainScene: false);
        CopyTree(_shell.Folder, again.Folder);
        again.Engine.Settings.SetInt(AppConfig.PackageName, 1250);
        again.Engine.Scenes.Load((int)GameScene.Main);
        string differsThere = differs.Replace(_shell.Folder, again.Folder);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!again.Log.Contains(differsThere) && DateTime.UtcNow < until)
        {
            again.Engine.Step(Frame);
            Thread.Sleep(1);
        }
        Assert.True(again.Log.Contains(differsThere), string.Join(" | ", again.Log.Lines.Select(l => l.Message)));
        Assert.DoesNotContain("repacked", File.ReadAllText(again.Shell.DataPath + "lua/Version.lua"));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void A_damaged_packaged_archive_is_a_start_failure()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ArchivePath)!);
        File.WriteAllText(ArchivePath, "not a zip archive");
        Start();
        RunUntil(() => _messages.Any(m => m.Text == "Failed to load the game..."));
        Assert.Equal($"ExtractResource: the packaged archive '{ArchivePath}' could not be unpacked", _shell.Shell.StartFailure);
    }

    [Fact]
    public void Scripts_that_fail_to_start_are_unpacked_once_more_and_then_reported()
    {
        StartupGame.Pack(ArchivePath, StartupGame.Files(luaHost: "error('broken start-up script')"));
        Start();
        RunUntil(() => _messages.Count(m => m.Text == "Extract the files successfully") == 1
                       && _messages.Any(m => m.Text == "Failed to load the game..."));
        _shell.Engine.Run(60, Frame);
        Assert.Equal(1, _messages.Count(m => m.Text == "Extract the files successfully"));
        Assert.True(_shell.Log.Contains("broken start-up script"));
        Assert.Contains("broken start-up script", _shell.Shell.StartFailure);
        Assert.Empty(Calls);
    }

    [Fact]
    public void Pause_resume_and_escape_reach_the_scripts_only_once_they_run()
    {
        Install(1250, marker: false);
        StartupGame.Pack(ArchivePath, StartupGame.Files());
        Start();
        _shell.Engine.SetPaused(true); // before the scripts run: nothing
        _shell.Engine.SetPaused(false);
        RunUntil(() => Calls.Contains("OnVersion"));

        _shell.Engine.SetPaused(true);
        _shell.Engine.SetPaused(false);
        var input = (ScriptedInput)_shell.Engine.InputSource;
        input.Key(KeyCode.A);
        _shell.Engine.Run(2, Frame);
        input.Key(KeyCode.Escape);
        _shell.Engine.Run(2, Frame);
        _shell.Engine.Shutdown();

        Assert.Equal(new[] { "OnVersion", "OnGamePause", "OnGameResume", "OnKeyboard 27", "OnDestroy" }, Calls);
    }

    [Fact]
    public void A_hot_update_downloads_unpacks_over_the_install_and_runs_Version_again()
    {
        Install(1250, marker: true);
        string update = Path.Combine(_shell.Folder, "update.data");
        StartupGame.Pack(update, new Dictionary<string, string> { ["lua/Extra.lua"] = "return 42", ["res/new.txt"] = "new" });
        using var server = new FileServer(File.ReadAllBytes(update));
        Start();
        _shell.Engine.Step(Frame);
        var app = _shell.Registry!.Get<AppManager>()!;

        app.DownloadGameRes(server.Url + "update.data", 12.5f);
        RunUntil(() => Calls.Count(c => c == "OnVersion") == 2);

        Assert.True(File.Exists(_shell.Shell.DataPath + "lua/Extra.lua"));
        Assert.True(File.Exists(_shell.Shell.DataPath + "keep.txt")); // nothing is wiped by a hot update
        Assert.False(File.Exists(_shell.Shell.DataPath + AppConfig.DataName + "_hotfix.data"));
        Assert.Contains(_messages, m => m.Text == "Downloading files...");
        Assert.Contains(_messages, m => m.Text == "Starting...");

        _messages.Clear();
        app.DownloadGameRes(server.Url + "missing.data", 12.5f);
        RunUntil(() => _messages.Any(m => m.Key == EventName.Update_Failed));
        _shell.Engine.Run(30, Frame); // and nothing after it
        var failed = Assert.Single(_messages, m => m.Key == EventName.Update_Failed);
        Assert.Equal(("Failed to download the files...", 1f), (failed.Text, failed.Progress));
        Assert.Equal(2, Calls.Count(c => c == "OnVersion"));
    }

    /// <summary>A loopback HTTP server that serves one file; anything else is 404.</summary>
    private sealed class FileServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        public FileServer(byte[] body)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    try
                    {
                        var ctx = await _listener.GetContextAsync();
                        if (ctx.Request.Url!.AbsolutePath == "/update.data")
                        {
                            ctx.Response.ContentLength64 = body.Length;
                            await ctx.Response.OutputStream.WriteAsync(body);
                        }
                        else ctx.Response.StatusCode = 404;
                        ctx.Response.Close();
                    }
                    catch (Exception) { return; }
                }
            });
        }

        public string Url { get; }

        public void Dispose() => _listener.Close();
    }
}
