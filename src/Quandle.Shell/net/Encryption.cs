using Quandle.Platform.Log;
using System.Security.Cryptography;
using System.Text;
using Extension;

namespace Framework;

/// <summary>
/// AES-CBC with PKCS#7 padding (AES-128 or AES-256 by the key's length) and RSA with PKCS#1 v1.5 padding,
/// on texts and Base64 as the server exchanges them.
/// </summary>
public static class Encryption
{
    /// <summary>Encrypts the UTF-8 bytes of the text; key and IV are UTF-8 texts; returns Base64.</summary>
    public static string AESEncrypt(string strText, string strKey, string strVec)
    {
        using var aes = CreateAes(Encoding.UTF8.GetBytes(strKey));
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(strText), Encoding.UTF8.GetBytes(strVec), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Decrypts a Base64 cipher text with UTF-8 texts as key and IV.</summary>
    public static string AESDecrypt(EngineLog log, string strText, string strKey, string strIV)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(strText);
        }
        catch (FormatException ex)
        {
            throw DecryptFailure(log, strText, ex);
        }
        return AESDecrypt(log, cipher, Encoding.UTF8.GetBytes(strKey), Encoding.UTF8.GetBytes(strIV));
    }

    /// <summary>Decrypts and returns the plain UTF-8 text trimmed of surrounding white space.</summary>
    public static string AESDecrypt(EngineLog log, byte[] bytes, byte[] key, byte[] iv)
    {
        try
        {
            using var aes = CreateAes(key);
            return Encoding.UTF8.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7)).Trim();
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            throw DecryptFailure(log, Encoding.UTF8.GetString(bytes), ex);
        }
    }

    /// <summary>Encrypts the UTF-8 bytes of the text with the server's public key; returns Base64.</summary>
    public static string RSAEncrypt(EngineLog log, string content, string publicKey)
    {
        using var rsa = RSA.Create();
        rsa.ImportParameters(ConvertFromPemPublicKey(log, publicKey));
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>
    /// The modulus and exponent of a Base64 X.509 public key body (no marker lines). The two key sizes the
    /// server uses are cut at their fixed offsets (1024-bit: 162 bytes, 2048-bit: 294 bytes, exponent of
    /// 3 bytes). Any other length is logged and then read as a full key structure, so that it either
    /// imports correctly or fails, instead of yielding a wrong modulus.
    /// </summary>
    public static RSAParameters ConvertFromPemPublicKey(EngineLog log, string pemFileContent)
    {
        byte[] keyData = Convert.FromBase64String(pemFileContent);
        switch (keyData.Length)
        {
            case 162:
                return new RSAParameters { Modulus = keyData[29..157], Exponent = keyData[159..162] };
            case 294:
                return new RSAParameters { Modulus = keyData[33..289], Exponent = keyData[291..294] };
            default:
                log.Error("keyData Size Error:" + keyData.Length);
                using (var rsa = RSA.Create())
                {
                    try
                    {
                        rsa.ImportSubjectPublicKeyInfo(keyData, out int read);
                        if (read != keyData.Length) throw new CryptographicException($"{keyData.Length - read} bytes follow the key");
                    }
                    catch (CryptographicException ex)
                    {
                        throw new CryptographicException($"the public key of {keyData.Length} bytes is not an RSA key of 1024 or 2048 bits: {ex.Message}", ex);
                    }
                    return rsa.ExportParameters(includePrivateParameters: false);
                }
        }
    }

    private static Aes CreateAes(byte[] key)
    {
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static AesDecryptException DecryptFailure(EngineLog log, string cipherText, Exception ex)
    {
        log.Error("AES Decrypt Error:" + cipherText + ", Exception:" + ex.Message);
        return new AesDecryptException(cipherText, ex);
    }
}
