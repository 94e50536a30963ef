using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Gateway;

/// <summary>Frames over WebSocket binary messages at "/ws"; message boundaries carry no meaning.</summary>
public sealed class WebSocketGateway
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly World _world;
    private readonly ServerLog _log;
    private readonly Func<int> _nextId;

    public WebSocketGateway(World world, ServerLog log, Func<int> nextId)
    {
        _world = world;
        _log = log;
        _nextId = nextId;
    }

    public async Task HandleAsync(HttpContext context, CancellationToken stop)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket only").ConfigureAwait(false);
            return;
        }
        using var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var session = new Session(_nextId(), "ws", $"{context.Connection.RemoteIpAddress}:{context.Connection.RemotePort}",
            (frame, token) => new ValueTask(ws.SendAsync(frame, WebSocketMessageType.Binary, true, token)), () => BeginClose(ws), _log);
        _log.Line($"{session.Tag} opened");
        _world.Opened(session);
        var writer = session.RunWriterAsync();
        var splitter = new FrameSplitter();
        var frames = new List<byte[]>();
        var buffer = new byte[FrameWriter.MaxFrame];
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, context.RequestAborted);
        try
        {
            while (!session.IsClosed)
            {
                var result = await ws.ReceiveAsync(buffer.AsMemory(), linked.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    session.Close("peer closed", flush: false);
                    break;
                }
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    _log.Line($"{session.Tag} text message ignored");
                    continue;
                }
                frames.Clear();
                splitter.Feed(buffer.AsSpan(0, result.Count), frames);
                foreach (var f in frames) _world.Handle(session, f);
            }
        }
        catch (ProtocolException ex)
        {
            session.Close("bad frame: " + ex.Message, flush: false);
        }
        catch (Exception ex)
        {
            session.Close(stop.IsCancellationRequested ? "server stopping" : "read failed: " + ex.Message, flush: false);
        }
        finally
        {
            _world.Closed(session);
        }
        await writer.ConfigureAwait(false);
        await FinishCloseAsync(ws).ConfigureAwait(false);
    }

    // Sends the close frame when the peer still listens, so that it sees a close and not a failure.
    // The connection is not cut here: what was written just before may still be on its way out (an
    // abort would drop it), and the peer's answer ends the read loop. A peer that does not answer is
    // cut off after a grace period.
    private static void BeginClose(WebSocket ws)
    {
        try
        {
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(1000);
                ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).Wait(1500);
            }
        }
        catch (Exception)
        {
            ws.Abort(); // the peer is gone
            return;
        }
        _ = Task.Delay(CloseGrace).ContinueWith(_ =>
        {
            if (ws.State is not (WebSocketState.Closed or WebSocketState.Aborted)) ws.Abort();
        }, TaskScheduler.Default);
    }

    // Once the read loop has ended (a protocol error, say) nobody reads the peer's answer to the close:
    // it is awaited here, briefly, so that the connection ends with everything sent.
    private static async Task FinishCloseAsync(WebSocket ws)
    {
        var buffer = new byte[256];
        using var timeout = new CancellationTokenSource(CloseGrace);
        try
        {
            while (ws.State == WebSocketState.CloseSent)
            {
                var result = await ws.ReceiveAsync(buffer.AsMemory(), timeout.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception)
        {
            // No answer in time: the connection is aborted.
        }
    }
}
