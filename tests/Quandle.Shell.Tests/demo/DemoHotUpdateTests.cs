using System.Text.RegularExpressions;
using Quandle.DemoServer;
using Quandle.Packer;
using Quandle.Platform.Ui;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Demo;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The hot-update road of the demo: the server offers a newer build of the scripts, the game asks, the
/// player takes it, the shell downloads and unpacks it over the installed game and runs the new Version.
/// </summary>
public sealed class DemoHotUpdateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-demo-update-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Build 2 of the demo: the same game with a higher Version.version, packed as a hot update of build 1.</summary>
    private string MakeBuildTwo()
    {
        string source = Path.Combine(_dir, "v2");
        foreach (string file in Directory.EnumerateFiles(DemoGamePack.StageFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(DemoGamePack.StageFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string version = Path.Combine(source, "lua", "Version.lua");
        string text = File.ReadAllText(version);
        Assert.Matches(@"Version\.version = 1\b", text);
        text = Regex.Replace(text, @"Version\.version = 1\b", "Version.version = 2");
        File.WriteAllText(version, text.Replace("Version.name = \"1.0.0\"", "Version.name = \"1.1.0\""));
        string output = Path.Combine(_dir, "v2-pack");
        GamePacker.Pack(new PackOptions { Source = source, Output = output, Since = DemoGamePack.PackFolder, Archives = PackArchives.Writer }, DemoGamePack.Silent);
        string served = Path.Combine(_dir, "static");
        Directory.CreateDirectory(served);
        File.Copy(Path.Combine(output, "data_v3_hotfix.data"), Path.Combine(served, "data_v3_hotfix.data"));
        File.WriteAllText(Path.Combine(served, "version.json"), """{ "version": 2, "name": "1.1.0" }""");
        return served;
    }

    [SkippableFact]
    public async Task The_server_offers_build_two_and_taking_it_installs_and_runs_the_new_scripts()
    {
        string missing = DemoScriptApi.Missing(Path.Combine(RepoPaths.Root, "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);
        string served = MakeBuildTwo();
        var log = new StringWriter();
        await using var server = new Quandle.DemoServer.DemoServer(new ServerOptions
        {
            TcpPort = 0, HttpPort = 0, DataDir = Path.Combine(_dir, "server"), StaticDir = served, Seed = 3,
        }, TextWriter.Synchronized(log));
        await server.StartAsync();

        using var shell = new DemoGameShell(DemoGamePack.AssetsFolder, $"http://127.0.0.1:{server.HttpPort}/api.php", Path.Combine(_dir, "app"));
        shell.RunUntil(() => shell.Engine.FindNode("UpdateBox") is not null, "the update offer");
        Assert.Equal(1, shell.Lua<long>("return Version.version"));
        Assert.Null(shell.Engine.FindNode("LoginView"));

        // The player takes the update: the box's button, clicked as the event system clicks it.
        shell.RunFor(0.5);
        var update = shell.Engine.FindNode("UpdateBox")!.Find("Box/BtnOk")!;
        ((IUiClickHandler)UiEventListener.Get(update)).OnClick();

        shell.RunUntil(() => shell.Engine.FindNode("LoginView") is not null, "the login screen after the update", 60);
        Assert.Equal(2, shell.Lua<long>("return Version.version"));
        Assert.Equal("1.1.0", shell.Lua<string>("return Version.name"));
        string installed = File.ReadAllText(Path.Combine(shell.Folder, "GameFramework", "lua", "Version.lua"));
        Assert.Contains("Version.version = 2", installed);
        string serverLog = log.ToString();
        Assert.Contains("version check from build 1: offers build 2", serverLog);
        Assert.Contains("version check from build 2: offers build 2", serverLog);
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }
}
