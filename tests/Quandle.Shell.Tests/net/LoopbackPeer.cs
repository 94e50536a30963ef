using System.Net;
using System.Net.Sockets;

namespace Quandle.Shell.Tests.Net;

/// <summary>A TCP server on a loopback address that a test drives: it sends chosen bytes in chosen pieces.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener _listener;
    private TcpClient? _client;

    public LoopbackPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public NetworkStream Accept()
    {
        var accept = _listener.AcceptTcpClientAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(15)), "the transport did not connect");
        _client?.Dispose();
        _client = accept.Result;
        _client.NoDelay = true;
        return _client.GetStream();
    }

    /// <summary>Sends each piece as its own write, with a pause so that the reads see them apart.</summary>
    public void SendPieces(params byte[][] pieces)
    {
        var stream = _client!.GetStream();
        foreach (var p in pieces)
        {
            stream.Write(p);
            stream.Flush();
            Thread.Sleep(40);
        }
    }

    public byte[] ReceiveExactly(int count)
    {
        var bytes = new byte[count];
        _client!.GetStream().ReadTimeout = 15000;
        _client.GetStream().ReadExactly(bytes);
        return bytes;
    }

    /// <summary>True when the transport closed its side: the next read ends the stream.</summary>
    public bool SeesEndOfStream()
    {
        var stream = _client!.GetStream();
        stream.ReadTimeout = 15000;
        try { return stream.Read(new byte[1]) == 0; }
        catch (IOException) { return true; } // a reset is an end too
    }

    public void CloseClient() => _client?.Dispose();

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
