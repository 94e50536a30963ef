namespace Quandle.DemoServer.Game;

/// <summary>Results of a socket login.</summary>
public static class LoginResult
{
    public const byte Ok = 0;
    public const byte BadToken = 1;
    public const byte BadCheck = 2;
}
