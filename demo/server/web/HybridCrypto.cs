using System.Security.Cryptography;
using System.Text;

namespace Quandle.DemoServer.Web;

/// <summary>
/// The server's half of the hybrid payloads: a request's element 0 is RSA (PKCS#1 v1.5) of the IV text
/// followed by a 32-character session key, element 1 the text under AES-256-CBC with that key and IV.
/// An answer is 16 bytes of IV, 16 bytes of AES-128 key and the AES-128-CBC cipher text.
/// </summary>
public static class HybridCrypto
{
    public static string OpenRequest(RSA rsa, string expectedVec, string element0, string element1)
    {
        string block = Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(element0), RSAEncryptionPadding.Pkcs1));
        if (block.Length != 48 || !block.StartsWith(expectedVec, StringComparison.Ordinal))
            throw new CryptographicException("the key block is not the IV text followed by a 32-character session key");
        byte[] sessionKey = Encoding.UTF8.GetBytes(block[16..]);
        using var aes = Aes.Create();
        aes.Key = sessionKey;
        byte[] plain = aes.DecryptCbc(Convert.FromBase64String(element1), Encoding.UTF8.GetBytes(expectedVec));
        return Encoding.UTF8.GetString(plain);
    }

    public static byte[] SealAnswer(string text)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] key = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), iv);
        var answer = new byte[32 + cipher.Length];
        iv.CopyTo(answer, 0);
        key.CopyTo(answer, 16);
        cipher.CopyTo(answer, 32);
        return answer;
    }
}
