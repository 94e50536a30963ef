namespace Quandle.DemoServer.Web;

/// <summary>Where a logged-in client finds the socket: the TCP host and port, and the WebSocket URL.</summary>
public sealed record LoginEndpoints(string TcpHost, int TcpPort, string WebSocketUrl);
