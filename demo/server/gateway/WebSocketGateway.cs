using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Quandle.DemoServer.Game;
using Quandle.DemoServer.Protocol;

namespace Quandle.DemoServer.Gateway;

/// <summary>Frames over WebSocket binary messages at "/ws"; message boundaries carry no meaning.</summary>
public sealed class WebSocketGateway
{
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
            (frame, token) => new ValueTask(ws.SendAsync(frame, WebSocketMessageType.Binary, true, token)), () => CloseQuietly(ws), _log);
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
    }

    // A close handshake when the peer still listens, so that it sees a close and not a failure.
    private static void CloseQuietly(WebSocket ws)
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
            // The peer is gone: aborting below is all that is left.
        }
        ws.Abort();
    }
}
