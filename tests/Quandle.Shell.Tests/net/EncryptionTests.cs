using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;
using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Net;

public sealed class EncryptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-crypto-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly EngineLog _log = new() { StderrEnabled = false };

    public EncryptionTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    [Theory]
    [InlineData("aes-128-cbc", "0123456789abcdef")]
    [InlineData("aes-256-cbc", "0123456789abcdef0123456789abcdef")]
    public void AES_cipher_texts_decrypt_with_openssl_and_openssl_cipher_texts_decrypt_here(string cipher, string key)
    {
        const string iv = "fedcba9876543210";
        const string text = "héllo, server ✓ with more than one block of text";
        byte[] ours = Convert.FromBase64String(Encryption.AESEncrypt(text, key, iv));
        byte[] plain = ExternalTool.Run("openssl", ours, "enc", "-d", "-" + cipher, "-K", Hex(key), "-iv", Hex(iv));
        Assert.Equal(text, Encoding.UTF8.GetString(plain));

        byte[] theirs = ExternalTool.Run("openssl", Encoding.UTF8.GetBytes("  padded text \n"), "enc", "-" + cipher, "-K", Hex(key), "-iv", Hex(iv));
        Assert.Equal("padded text", Encryption.AESDecrypt(_log, theirs, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(iv)));
        Assert.Equal("padded text", Encryption.AESDecrypt(_log, Convert.ToBase64String(theirs), key, iv));
    }

    [Fact]
    public void An_encrypted_answer_made_by_openssl_is_read_by_DecryptData()
    {
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        byte[] key = RandomNumberGenerator.GetBytes(16);
        byte[] cipher = ExternalTool.Run("openssl", Encoding.UTF8.GetBytes("{\"code\":0}\n"), "enc", "-aes-128-cbc", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv));
        Assert.Equal("{\"code\":0}", XNetwork.DecryptData(_log, iv.Concat(key).Concat(cipher).ToArray()));
        Assert.Throws<ArgumentException>(() => XNetwork.DecryptData(_log, new byte[31]));
    }

    [Theory]
    [InlineData(1024, 162)]
    [InlineData(2048, 294)]
    public void RSA_cipher_texts_of_both_key_sizes_decrypt_with_openssl(int bits, int derLength)
    {
        string keyPath = Path.Combine(_dir, $"key{bits}.pem");
        ExternalTool.Run("openssl", Array.Empty<byte>(), "genpkey", "-algorithm", "RSA", "-pkeyopt", $"rsa_keygen_bits:{bits}", "-out", keyPath);
        byte[] der = ExternalTool.Run("openssl", Array.Empty<byte>(), "pkey", "-in", keyPath, "-pubout", "-outform", "DER");
        Assert.Equal(derLength, der.Length);

        string cipher = Encryption.RSAEncrypt(_log, "vector + session key", Convert.ToBase64String(der));
        byte[] plain = ExternalTool.Run("openssl", Convert.FromBase64String(cipher), "pkeyutl", "-decrypt", "-inkey", keyPath, "-pkeyopt", "rsa_padding_mode:pkcs1");
        Assert.Equal("vector + session key", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void The_hybrid_payload_opens_with_openssl_as_the_server_would()
    {
        string keyPath = Path.Combine(_dir, "server.pem");
        ExternalTool.Run("openssl", Array.Empty<byte>(), "genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:2048", "-out", keyPath);
        byte[] der = ExternalTool.Run("openssl", Array.Empty<byte>(), "pkey", "-in", keyPath, "-pubout", "-outform", "DER");
        using var fixture = new ShellFixture(loadMainScene: false);
        var shell = fixture.Shell;
        shell.Keys.AesKey = Convert.ToBase64String(der);
        shell.Keys.AesVec = "VectorOf16Chars!";

        string[] payload = XNetwork.EncryptData(shell, "{\"device\":\"d1\"}");
        string block = Encoding.UTF8.GetString(ExternalTool.Run("openssl", Convert.FromBase64String(payload[0]), "pkeyutl", "-decrypt", "-inkey", keyPath, "-pkeyopt", "rsa_padding_mode:pkcs1"));
        Assert.Equal(48, block.Length);
        Assert.StartsWith("VectorOf16Chars!", block);
        string sessionKey = block[16..];
        Assert.Matches("^[0-9a-f]{32}$", sessionKey);
        byte[] text = ExternalTool.Run("openssl", Convert.FromBase64String(payload[1]), "enc", "-d", "-aes-256-cbc", "-K", Hex(sessionKey), "-iv", Hex("VectorOf16Chars!"));
        Assert.Equal("{\"device\":\"d1\"}", Encoding.UTF8.GetString(text));

        Assert.NotEqual(sessionKey, Encoding.UTF8.GetString(ExternalTool.Run("openssl", Convert.FromBase64String(XNetwork.EncryptData(shell, "x")[0]), "pkeyutl", "-decrypt", "-inkey", keyPath, "-pkeyopt", "rsa_padding_mode:pkcs1"))[16..]);
    }

    [Fact]
    public void A_key_of_another_length_is_logged_and_refused()
    {
        var garbage = new byte[200];
        new Random(5).NextBytes(garbage);
        Assert.ThrowsAny<CryptographicException>(() => Encryption.ConvertFromPemPublicKey(_log, Convert.ToBase64String(garbage)));
        Assert.True(_lines.Contains("keyData Size Error:200"));
    }

    [Fact]
    public void The_simple_codec_round_trips_trimmed_under_the_shared_secret()
    {
        string encoded = XNetwork.SimpleEncode("  ad unit id 42 \r\n");
        Assert.Equal("ad unit id 42", XNetwork.SimpleDecode(_log, encoded));
        byte[] plain = ExternalTool.Run("openssl", Convert.FromBase64String(encoded), "enc", "-d", "-aes-128-cbc", "-K", Hex(ConstMap.SecretKey), "-iv", Hex(ConstMap.SecretKey));
        Assert.Equal("  ad unit id 42 \r\n", Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void A_failed_decryption_logs_and_raises_the_cipher_text_but_never_the_key_or_IV()
    {
        const string key = "KEY_0123456789ab";
        const string iv = "IV_0123456789abc";
        string cipher = Encryption.AESEncrypt("secret text", "another key 1234", iv);
        var ex = Assert.Throws<AesDecryptException>(() => Encryption.AESDecrypt(_log, cipher, key, iv));
        Assert.DoesNotContain(key, ex.Message);
        Assert.DoesNotContain(iv, ex.Message);
        var bad = Assert.Throws<AesDecryptException>(() => Encryption.AESDecrypt(_log, "%%not base64%%", key, iv));
        Assert.Equal("%%not base64%%", bad.Message);
        var lines = _lines.Lines.Where(l => l.Message.StartsWith("AES Decrypt Error:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count >= 2);
        Assert.Contains(lines, l => l.Message.StartsWith("AES Decrypt Error:%%not base64%%, Exception:", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain("KEY_0123456789ab", l.Message));
        Assert.All(lines, l => Assert.DoesNotContain("IV_0123456789abc", l.Message));
    }

    [Fact]
    public void BytesToString_is_a_gzip_that_gunzip_reads_and_empty_for_no_bytes()
    {
        Assert.Equal(string.Empty, XNetwork.BytesToString(_log, Array.Empty<byte>()));
        Assert.Equal(string.Empty, XNetwork.BytesToString(_log, null));
        byte[] data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("log line ✓\n", 50)));
        byte[] gz = Convert.FromBase64String(XNetwork.BytesToString(_log, data));
        Assert.Equal(data, ExternalTool.Run("gzip", gz, "-d", "-c"));
    }
}
