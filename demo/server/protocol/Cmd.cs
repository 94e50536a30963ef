namespace Quandle.DemoServer.Protocol;

/// <summary>Message numbers: the first field (16-bit) of every frame body. docs/protocol.md has the fields.</summary>
public static class Cmd
{
    public const ushort Login = 1;
    public const ushort Heartbeat = 2;
    public const ushort Echo = 3;
    public const ushort Stream = 4;
    public const ushort Lobby = 10;
    public const ushort Sit = 11;
    public const ushort Leave = 12;
    public const ushort Bet = 13;
    public const ushort Balance = 14;
    public const ushort Leaderboard = 15;
    public const ushort Chat = 16;
    public const ushort Winners = 17;

    public const ushort TableState = 20;
    public const ushort Seat = 21;
    public const ushort RoundStart = 22;
    public const ushort PlayerBet = 23;
    public const ushort Deal = 24;
    public const ushort Result = 25;
    public const ushort Error = 99;
}
