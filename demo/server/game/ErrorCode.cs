namespace Quandle.DemoServer.Game;

/// <summary>Codes of the ERROR message.</summary>
public static class ErrorCode
{
    public const ushort LoginFirst = 1;
    public const ushort UnknownCommand = 2;
    public const ushort BadMessage = 3;
    public const ushort AlreadyLoggedIn = 4;
    public const ushort SignedInElsewhere = 5;
    public const ushort Busy = 6;
    public const ushort ChatRefused = 7;
}
