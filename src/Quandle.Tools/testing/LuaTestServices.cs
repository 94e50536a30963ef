using Quandle.DemoLauncher;

namespace Framework;

/// <summary>
/// What the script tests of one run share: the demo server, started by the first test that asks for it and
/// stopped when the run ends (or when this process exits, whichever comes first). It runs on free loopback
/// ports (IPv4 and IPv6), with no bots, a fixed seed and a throw-away data folder, so every run starts from
/// new keys and accounts; what it prints is kept for the tests to read.
/// </summary>
internal sealed class LuaTestServices : IDisposable
{
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    private DemoServerProcess? _server;
    private Exception? _startFailure;

    public LuaTestServices() => AppDomain.CurrentDomain.ProcessExit += OnProcessExit;

    /// <summary>The running demo server; a failed start is reported again to every later caller.</summary>
    public DemoServerProcess DemoServer()
    {
        if (_server is not null) return _server;
        if (_startFailure is not null) throw new InvalidOperationException("the demo server could not be started: " + _startFailure.Message, _startFailure);
        try
        {
            return _server = DemoServerProcess.StartReady(
                new DemoServerStartInfo { Server = DemoServerLocation.Find(), Bind = "loopback", Bots = 0, Seed = 11 }, ReadyTimeout);
        }
        catch (Exception e)
        {
            _startFailure = e;
            throw;
        }
    }

    public string DemoServerOutput => _server?.Output ?? string.Empty;

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _server?.Dispose();
        _server = null;
    }

    private void OnProcessExit(object? sender, EventArgs e) => _server?.Dispose();
}
