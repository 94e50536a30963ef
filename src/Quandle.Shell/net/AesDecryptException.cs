namespace Framework;

/// <summary>A decryption that failed; the message is the cipher text, never the key or the IV.</summary>
public sealed class AesDecryptException : Exception
{
    public AesDecryptException(string cipherText, Exception inner) : base(cipherText, inner)
    {
    }
}
