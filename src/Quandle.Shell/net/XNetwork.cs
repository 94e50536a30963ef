using System.Security.Cryptography;
using System.Text;
using Framework;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>
/// The scripts' codecs and HTTP requests: the simple codec under the build's shared secret, the hybrid
/// RSA + AES payloads of the web API, the byte-substitution codec of socket messages, gzip + Base64 of
/// byte strings, and POST / GET requests whose completions arrive on the main thread.
/// </summary>
public static class XNetwork
{
    /// <summary>What a POST without an answer body yields: the 14 ASCII bytes "404 Not Found!".</summary>
    public static readonly byte[] NotFound = Encoding.ASCII.GetBytes("404 Not Found!");

    /// <summary>AES-128 with the shared secret as key and IV; Base64 out.</summary>
    public static string SimpleEncode(string str) => Encryption.AESEncrypt(str, ConstMap.SecretKey, ConstMap.SecretKey);

    /// <summary>The inverse of <see cref="SimpleEncode"/>, trimmed of surrounding white space.</summary>
    public static string SimpleDecode(EngineLog log, string str) => Encryption.AESDecrypt(log, str, ConstMap.SecretKey, ConstMap.SecretKey);

    /// <summary>
    /// Stores the shell's keys, each given simple-encoded: the server's RSA public key (the Base64 body of its
    /// X.509 public key), the 16-character IV text of <see cref="EncryptData"/> and the signing key of event reports.
    /// </summary>
    public static void SetPrivateKey(ShellContext shell, string aesKey, string aesVec, string eventKey)
    {
        string key = SimpleDecode(shell.Log, aesKey);
        string vec = SimpleDecode(shell.Log, aesVec);
        string evt = SimpleDecode(shell.Log, eventKey);
        shell.Keys.AesKey = key;
        shell.Keys.AesVec = vec;
        shell.Keys.EventKey = evt;
    }

    /// <summary>
    /// A hybrid payload: element 0 is the IV text and a fresh 32-character session key, RSA-encrypted with
    /// the server's public key; element 1 is the text under AES-256 with that session key and the IV.
    /// </summary>
    public static string[] EncryptData(ShellContext shell, string strText)
    {
        string sessionKey = NewSessionKey();
        return new[]
        {
            Encryption.RSAEncrypt(shell.Log, shell.Keys.AesVec + sessionKey, shell.Keys.AesKey),
            Encryption.AESEncrypt(strText, sessionKey, shell.Keys.AesVec),
        };
    }

    /// <summary>An encrypted answer: 16 bytes of IV, 16 bytes of AES-128 key, then the cipher text.</summary>
    public static string DecryptData(EngineLog log, byte[] bytes)
    {
        if (bytes is null) throw new ArgumentNullException(nameof(bytes), "XNetwork.DecryptData: the bytes are nil");
        if (bytes.Length < 32)
            throw new ArgumentException($"XNetwork.DecryptData: {bytes.Length} bytes cannot hold the 16-byte IV and the 16-byte key", nameof(bytes));
        return Encryption.AESDecrypt(log, bytes[32..], bytes[16..32], bytes[..16]);
    }

    /// <summary>Sets the substitution tables from two simple-encoded Base64 texts.</summary>
    public static void SetByteMap(ShellContext shell, string sendMap, string recvMap) => shell.ByteMap.SetMap(SimpleDecode(shell.Log, sendMap), SimpleDecode(shell.Log, recvMap));

    /// <summary>Encodes an outgoing socket message and calls <paramref name="func"/>(check byte, encoded bytes) once.</summary>
    public static void EncodeBuffer(ByteMap map, byte[] buffer, Action<byte, byte[]> func)
    {
        if (func is null) throw new ArgumentNullException(nameof(func), "XNetwork.EncodeBuffer: the function is nil");
        var (check, encoded) = map.EncodeBuffer(buffer);
        func(check, encoded);
    }

    /// <summary>Decodes an incoming socket message and calls <paramref name="func"/>(check result, decoded bytes) once.</summary>
    public static void DecodeBuffer(ByteMap map, byte[] buffer, byte verifyCode, Action<byte, byte[]> func)
    {
        if (func is null) throw new ArgumentNullException(nameof(func), "XNetwork.DecodeBuffer: the function is nil");
        var (check, decoded) = map.DecodeBuffer(buffer, verifyCode);
        func(check, decoded);
    }

    /// <summary>The gzip of the bytes in Base64; an absent or empty buffer gives the empty text.</summary>
    public static string BytesToString(EngineLog log, byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0) return string.Empty;
        return Convert.ToBase64String(ZipFileUtility.CompressBytes(log, buffer));
    }

    /// <summary>POST of the form to the URL with a 10 s time-out; <paramref name="func"/> runs once on the main thread.</summary>
    public static void Request(Engine engine, string url, WebForm form, Action<bool, byte[]> func) => HttpRequests.For(engine).Post(url, form, func);

    /// <summary>GET of the URL; <paramref name="func"/> runs on the main thread when a response came.</summary>
    public static void Request(Engine engine, string url, Action<bool, byte[]?> func) => HttpRequests.For(engine).Get(url, func);

    /// <summary>GET as above; <paramref name="unanswered"/> runs on the main thread instead when no answer came.</summary>
    public static void Request(Engine engine, string url, Action<bool, byte[]?> func, Action? unanswered) => HttpRequests.For(engine).Get(url, func, unanswered);

    // The session key keeps the 32 lowercase hexadecimal characters the server expects, drawn from the
    // system's cryptographic generator rather than from the clock and a seeded random number: it is
    // the AES key of the payload and must not be guessable.
    private static string NewSessionKey() => RandomNumberGenerator.GetHexString(32, lowercase: true);
}
