using System.Security.Cryptography;
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Core.HotUpdate;

/// <summary>The build setting that carries the update key (keygen and pack --sign are tested with the tools).</summary>
public sealed class UpdateKeySettingTests
{
    private static BuildSettings Parse(string updateKeyJson, string? keyFile = null) =>
        BuildSettings.Parse(new MemoryStream(Encoding.UTF8.GetBytes(
            "{\"SecretKey\":\"5f3a9c1e7b2d4068\",\"PackageId\":\"9d4e2b7a1c6f3e8d0a5b2c7e9f1d4a63\",\"ApiHost\":\"h\"" + updateKeyJson + "}")), keyFile);

    [Fact]
    public void The_build_setting_takes_a_P256_key_as_Base64_or_from_a_PEM_key_file_and_names_a_bad_one()
    {
        using var key = UpdateSigningKeys.Generate();
        string base64 = UpdateSigningKeys.ExportPublicKey(key);

        Assert.Equal(string.Empty, Parse("").UpdatePublicKey);
        Assert.Equal(string.Empty, Parse(",\"UpdatePublicKey\":\"\"").UpdatePublicKey);
        Assert.Equal(base64, Parse($",\"UpdatePublicKey\":\"{base64}\"").UpdatePublicKey);
        // A key file given to the build wins over the settings file; openssl's PEM form is read as well.
        Assert.Equal(base64, Parse(",\"UpdatePublicKey\":\"\"", key.ExportSubjectPublicKeyInfoPem()).UpdatePublicKey);
        Assert.Equal(base64, Parse("", base64 + "\n").UpdatePublicKey);

        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Contains("UpdatePublicKey", Assert.Throws<FormatException>(() => Parse(",\"UpdatePublicKey\":\"not a key\"")).Message);
        Assert.Contains("P-256", Assert.Throws<FormatException>(() => Parse($",\"UpdatePublicKey\":\"{UpdateSigningKeys.ExportPublicKey(p384)}\"")).Message);
        Assert.Contains("key file", Assert.Throws<FormatException>(() => Parse("", "-----BEGIN PUBLIC KEY-----\n-----END PUBLIC KEY-----\n")).Message);
    }
}
