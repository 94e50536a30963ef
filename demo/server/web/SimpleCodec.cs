using System.Security.Cryptography;
using System.Text;

namespace Quandle.DemoServer.Web;

/// <summary>The client's simple codec: AES-128-CBC with the build's shared secret as key and IV, Base64.</summary>
public sealed class SimpleCodec
{
    private readonly byte[] _key;

    public SimpleCodec(string secretKey)
    {
        _key = Encoding.UTF8.GetBytes(secretKey);
        if (_key.Length != 16) throw new ArgumentException("the shared secret must be 16 characters");
    }

    public string Encode(string text)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), _key));
    }

    public string Decode(string base64)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), _key)).Trim();
    }
}
