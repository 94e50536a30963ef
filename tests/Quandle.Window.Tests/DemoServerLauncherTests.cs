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
}
