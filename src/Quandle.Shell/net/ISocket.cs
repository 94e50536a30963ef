namespace Framework;

/// <summary>A transport to the game server: TCP or WebSocket, both cutting the same frames.</summary>
public interface ISocket
{
    /// <summary>Opens a connection; the outcome arrives as an event.</summary>
    void Connect(string host, int port);

    /// <summary>Sends the bytes unchanged, exactly as the scripts composed them.</summary>
    void Send(byte[] bytes);

    /// <summary>Reports one event to the transport's receiver.</summary>
    void Read(int state, byte[]? bytes);

    /// <summary>Closes the connection; reports nothing, and late events of it are dropped.</summary>
    void Close();
}
