using System.Security.Cryptography;
using System.Text.Json;

namespace Quandle.DemoServer.Web;

/// <summary>
/// The server's RSA key pair, the IV text of hybrid payloads and the event-report key. Made at the first
/// start and kept in the server's data folder (readable by its owner only), so clients keep working
/// across restarts.
/// </summary>
public sealed class ServerKeys : IDisposable
{
    private const string KeyFile = "server-key.pem";
    private const string SecretsFile = "server-secrets.json";

    private ServerKeys(RSA rsa, string aesVec, string eventKey)
    {
        Rsa = rsa;
        AesVec = aesVec;
        EventKey = eventKey;
        PublicKeyBase64 = Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
    }

    public RSA Rsa { get; }

    /// <summary>16 characters; their UTF-8 bytes are the IV of the client's hybrid payloads.</summary>
    public string AesVec { get; }

    public string EventKey { get; }

    /// <summary>The Base64 body of the public key (a 2048-bit key: 294 bytes).</summary>
    public string PublicKeyBase64 { get; }

    public static ServerKeys LoadOrCreate(string dataDir, Action<string> log)
    {
        Directory.CreateDirectory(dataDir);
        string keyPath = Path.Combine(dataDir, KeyFile);
        string secretsPath = Path.Combine(dataDir, SecretsFile);
        var rsa = RSA.Create();
        if (File.Exists(keyPath) && File.Exists(secretsPath))
        {
            rsa.ImportFromPem(File.ReadAllText(keyPath));
            var secrets = JsonSerializer.Deserialize<Secrets>(File.ReadAllText(secretsPath))
                ?? throw new InvalidDataException($"{secretsPath} is empty");
            if (secrets.AesVec is not { Length: 16 } || string.IsNullOrEmpty(secrets.EventKey))
                throw new InvalidDataException($"{secretsPath}: AesVec must be 16 characters and EventKey set");
            log($"keys loaded from {dataDir}");
            return new ServerKeys(rsa, secrets.AesVec, secrets.EventKey);
        }
        rsa.KeySize = 2048;
        string vec = RandomText(16);
        string eventKey = RandomNumberGenerator.GetHexString(32, lowercase: true);
        WritePrivate(keyPath, rsa.ExportPkcs8PrivateKeyPem());
        WritePrivate(secretsPath, JsonSerializer.Serialize(new Secrets { AesVec = vec, EventKey = eventKey }));
        log($"new keys made in {dataDir}");
        return new ServerKeys(rsa, vec, eventKey);
    }

    public void Dispose() => Rsa.Dispose();

    private static string RandomText(int length)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    private static void WritePrivate(string path, string text)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(text);
        File.Move(temp, path, overwrite: true);
    }

    private sealed class Secrets
    {
        public string? AesVec { get; set; }
        public string? EventKey { get; set; }
    }
}
