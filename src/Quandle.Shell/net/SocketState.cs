namespace Framework;

/// <summary>Socket event codes handed to the scripts with every socket event.</summary>
public static class SocketState
{
    /// <summary>The connection is open.</summary>
    public const int Connect = 17;

    /// <summary>An operation failed; the connection is over unless a send merely could not start.</summary>
    public const int Exception = 18;

    /// <summary>The peer closed the connection, or a read returned no data.</summary>
    public const int Disconnect = 19;

    /// <summary>One complete frame arrived; its bytes, header included, come with the event.</summary>
    public const int Message = 20;
}
