namespace Quandle.DemoServer.Protocol;

/// <summary>A client message that breaks the protocol; the connection that sent it is closed.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message)
    {
    }
}
