using System.Security.Cryptography;

namespace Quandle.DemoServer.Game;

/// <summary>The guest accounts of one server run, by device and by uid. Thread-safe.</summary>
public sealed class Accounts
{
    public const long StartingBalance = 10000;

    private readonly object _gate = new();
    private readonly Dictionary<string, Account> _byDevice = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Account> _byUid = new();
    private int _nextUid = 10001;

    /// <summary>The device's account (made on its first login) with a fresh socket token.</summary>
    public Account GuestLogin(string device, string? name)
    {
        lock (_gate)
        {
            if (!_byDevice.TryGetValue(device, out var account))
            {
                int uid = _nextUid++;
                account = new Account(uid, device, string.IsNullOrWhiteSpace(name) ? "Guest" + uid : name.Trim(), StartingBalance);
                _byDevice.Add(device, account);
                _byUid.Add(uid, account);
            }
            account.Token = RandomNumberGenerator.GetHexString(32, lowercase: true);
            return account;
        }
    }

    public Account? Verify(int uid, string token)
    {
        lock (_gate)
        {
            return _byUid.TryGetValue(uid, out var a) && a.Token.Length > 0
                && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a.Token), System.Text.Encoding.UTF8.GetBytes(token))
                ? a : null;
        }
    }
}
