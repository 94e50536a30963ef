using System.Net;
using System.Net.Sockets;
using Framework;

namespace Quandle.Bench.Net;

/// <summary>
/// The reference: a plain blocking socket that asks for the stream and reads it into one buffer of the
/// transport's size, counting bytes and nothing else.
/// </summary>
internal static class RawReadLoop
{
    public static MeasureWindow Measure(int port, int frameSize, TimeSpan warmUp, TimeSpan length)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        socket.Send(StreamRequest.Bytes(frameSize));
        var buffer = new byte[FrameCutter.MaxRead];
        long bytes = 0;
        var window = new MeasureWindow(warmUp, length);
        while (!window.Update(bytes, bytes / frameSize))
        {
            int n = socket.Receive(buffer);
            if (n <= 0) throw new InvalidOperationException($"the server ended the stream after {bytes} bytes");
            bytes += n;
        }
        return window;
    }
}
