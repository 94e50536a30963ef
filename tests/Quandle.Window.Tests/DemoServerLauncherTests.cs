using Quandle.Host;

namespace Quandle.Window.Tests;

/// <summary>The demo server is started only for an API host on this machine, at that host's port.</summary>
public sealed class DemoServerLauncherTests
{
    [Theory]
    [InlineData("127.0.0.1:8610", true, 8610)]
    [InlineData("localhost:9000", true, 9000)]
    [InlineData("[::1]:8610", true, 8610)]
    [InlineData("127.0.0.2:8610", true, 8610)]
    [InlineData("10.0.0.5:8610", false, 0)]
    [InlineData("games.example.com:8610", false, 0)]
    [InlineData("127.0.0.1", false, 0)]
    [InlineData("127.0.0.1:0", false, 0)]
    [InlineData("127.0.0.1:70000", false, 0)]
    public void Only_a_loopback_api_host_with_a_port_gets_a_server(string apiHost, bool local, int port)
    {
        Assert.Equal(local, DemoServerLauncher.TryLoopbackPort(apiHost, out int got));
        if (local) Assert.Equal(port, got);
    }

    [Fact]
    public void No_server_is_started_with_no_server_or_without_the_demo_settings_beside_the_executable()
    {
        // The tests' copy of the executable has no quandle-demo.json beside it: a shell that is not the demo build.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, DemoServerLauncher.SettingsFileName)));
        var report = new StringWriter();
        Assert.Null(DemoServerLauncher.StartIfNeeded(HostOptions.Parse(Array.Empty<string>()), Path.GetTempPath(), report));
        Assert.Null(DemoServerLauncher.StartIfNeeded(HostOptions.Parse(new[] { "--no-server" }), Path.GetTempPath(), report));
        Assert.Equal(string.Empty, report.ToString());
    }

    [Theory]
    [InlineData("{ \"server\": \"SERVER\", \"updates\": \"UPDATES\" }", true, "UPDATES", "")]
    [InlineData("{ \"server\": \"SERVER\" }", true, null, "")]
    [InlineData("{ \"server\": \"SERVER\", \"updates\": \"GONE\" }", true, null, "the server offers no update")]
    [InlineData("{ \"server\": \"GONE\" }", false, null, "which does not exist")]
    [InlineData("{ \"updates\": \"UPDATES\" }", false, null, "does not name the demo server")]
    [InlineData("[1]", false, null, "does not name the demo server")]
    [InlineData("{ \"server\": ", false, null, "cannot read")]
    public void The_demo_settings_name_the_server_and_the_update_it_serves(string json, bool read, string? updates, string message)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-demo-settings-").FullName;
        try
        {
            string server = Path.Combine(dir, "server.dll"), folder = Path.Combine(dir, "update");
            File.WriteAllText(server, "");
            Directory.CreateDirectory(folder);
            string settings = Path.Combine(dir, DemoServerLauncher.SettingsFileName);
            File.WriteAllText(settings, json.Replace("SERVER", server).Replace("UPDATES", folder).Replace("GONE", Path.Combine(dir, "gone")));
            var report = new StringWriter();

            var demo = DemoServerLauncher.ReadSettings(settings, report);

            Assert.Equal(read, demo is not null);
            if (demo is not null) Assert.Equal(server, demo.Server);
            Assert.Equal(updates?.Replace("UPDATES", folder), demo?.Updates);
            if (message.Length == 0) Assert.Equal(string.Empty, report.ToString());
            else Assert.Contains(message, report.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
