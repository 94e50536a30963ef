using System.Diagnostics;

namespace Quandle.Shell.Tests.Net;

/// <summary>The WebSocket server of the npm "ws" package, run by Node.js (tests/peers/ws-peer.js).</summary>
public sealed class WsPeerFixture : IDisposable
{
    private readonly Process _node;

    public WsPeerFixture()
    {
        string peers = Path.Combine(RepoPaths.Root, "tests", "peers");
        if (!Directory.Exists(Path.Combine(peers, "node_modules", "ws")))
            throw new InvalidOperationException($"the npm peers are not installed: run 'npm ci --prefix {peers}'");
        var start = new ProcessStartInfo("node") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = peers };
        start.ArgumentList.Add("ws-peer.js");
        start.ArgumentList.Add("0");
        _node = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var line = _node.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } text || !text.StartsWith("PORT ", StringComparison.Ordinal))
            throw new InvalidOperationException("the WebSocket peer did not report its port");
        Port = int.Parse(text[5..]);
    }

    public int Port { get; }

    public string Url(string scenario) => $"ws://127.0.0.1:{Port}/{scenario}";

    public void Dispose()
    {
        try
        {
            _node.StandardInput.Close(); // the peer exits when its input ends
            if (!_node.WaitForExit(5000)) _node.Kill();
        }
        finally
        {
            _node.Dispose();
        }
    }
}
