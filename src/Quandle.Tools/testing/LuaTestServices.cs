namespace Framework;

/// <summary>
/// What the script tests of one run share: the demo server, started by the first test that asks for it and
/// stopped when the run ends (or when this process exits, whichever comes first).
/// </summary>
internal sealed class LuaTestServices : IDisposable
{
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
            return _server = DemoServerProcess.Start();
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
