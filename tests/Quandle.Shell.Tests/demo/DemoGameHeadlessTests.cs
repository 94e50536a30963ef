using Framework;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Demo;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The packed demo game run by the shell against the demo server: the first run unpacks it, its scripts
/// check the version, put up the login screen, log in as a guest (keys and the encrypted guest login over
/// HTTP, then the sealed socket login) and reach the lobby with the server's tables.
/// </summary>
[Collection(ShellCollection.Name)]
public sealed class DemoGameHeadlessTests : IDisposable
{
    private readonly DemoServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    [SkippableFact]
    public void A_first_run_unpacks_the_game_and_a_guest_login_reaches_the_lobby()
    {
        string missing = DemoScriptApi.Missing(Path.Combine(RepoPaths.Root, "demo", "game", "lua"));
        Skip.If(missing.Length > 0, "the demo game calls script API members this build does not bind yet: " + missing);
        using var shell = new DemoGameShell(DemoGamePack.AssetsFolder, _server.ApiUrl);
        shell.RunUntil(() => shell.Engine.FindNode("LoginView") is not null, "the login screen");
        Assert.True(File.Exists(Path.Combine(shell.Folder, "GameFramework", AppConfig.DataName + ".txt")), "the first run unpacked the archive");
        Assert.Contains("version check from build 1: no newer build on offer", _server.Log.ToString());

        // What the guest button does (the debug console calls it by the same name).
        shell.Lua<object>("LoginManager.OnGuestClick()");
        shell.RunUntil(() => shell.Lua<long>("return #Lobby.tables") == 3, "the lobby's three tables");

        Assert.True(shell.Lua<bool>("return Network.IsConnected()"));
        long uid = shell.Lua<long>("return GamePlayer.playerId");
        Assert.True(uid >= 10001, $"a guest uid, got {uid}");
        Assert.Equal(10000, shell.Lua<long>("return GamePlayer.balance"));
        Assert.Equal("Jade Room", shell.Lua<string>("return Lobby.tables[1].name"));
        Assert.Contains($"login uid {uid}", _server.Log.ToString());
        Assert.NotNull(shell.Engine.FindNode("LobbyView"));
        Assert.Null(shell.Engine.FindNode("LoginView"));
        Assert.DoesNotContain(shell.Log.Lines, l => l.Level is Quandle.Platform.Log.LogLevel.Error or Quandle.Platform.Log.LogLevel.Exception);
    }
}
