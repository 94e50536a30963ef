using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.NetManager: the game server's socket.</summary>
internal static class NetManagerBinding
{
    public static void Register(LuaClassRegistry r) => r.Class<NetManager>("NetManager")
        .Doc("The game server's socket: connects over TCP (host and port) or WebSocket (ws:// or wss:// URL) and delivers every event to Network.OnSocket(state, buffer); a frame's buffer can be read only during that call.")
        .Method("SendConnect", (NetManager m, string host, int port) => m.SendConnect(host, port))
            .Doc("Connects to the server (TCP for a host name or address, WebSocket for a ws:// or wss:// URL); events follow in Network.OnSocket.")
        .Method("SendMessage", (NetManager m, ByteBuffer buffer) => m.SendMessage(buffer))
            .Doc("Sends the buffer's bytes as they are (a whole frame, header included) and closes the buffer; before any connect, nothing.")
        .Method("CloseConnect", (NetManager m) => m.CloseConnect())
            .Doc("Closes the connection; nothing before the first connect.");
}
