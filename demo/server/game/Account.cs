namespace Quandle.DemoServer.Game;

/// <summary>A guest player: found again by device, signed in on the socket with the token of the last login.</summary>
public sealed class Account
{
    public Account(int uid, string device, string name, long balance)
    {
        Uid = uid;
        Device = device;
        Name = name;
        Balance = balance;
    }

    public int Uid { get; }
    public string Device { get; }
    public string Name { get; set; }
    public long Balance { get; set; }
    public string Token { get; set; } = string.Empty;
    public bool IsBot { get; init; }
}
