using System.Security.Cryptography;

namespace Quandle.Platform.Assets;

/// <summary>
/// The key pair that signs update archives: ECDSA on the NIST P-256 curve. The private key is kept as a
/// PKCS#8 PEM file ("-----BEGIN PRIVATE KEY-----", as <c>openssl genpkey</c> writes it); the public key
/// travels in the build settings as one line, the Base64 of its DER SubjectPublicKeyInfo (as
/// <c>openssl pkey -pubout -outform DER | base64 -w0</c> gives it).
/// </summary>
public static class UpdateSigningKeys
{
    public static ECDsa Generate() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem() + "\n";

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A private key from PEM text; <paramref name="source"/> names where it came from in the error.</summary>
    public static ECDsa ImportPrivateKeyPem(string pem, string source)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"{source}: not an EC private key in PEM form ({ex.Message})", ex);
        }
        if (!HasPrivateKey(key))
        {
            key.Dispose();
            throw new FormatException($"{source}: holds a public key only; signing needs the private key");
        }
        CheckCurve(key, source);
        return key;
    }

    /// <summary>A public key from the Base64 of its DER SubjectPublicKeyInfo.</summary>
    public static ECDsa ImportPublicKey(string base64, string source)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{source}: the public key is not Base64 ({ex.Message})", ex);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length) throw new CryptographicException("bytes follow the key");
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException($"{source}: not an EC public key (DER SubjectPublicKeyInfo): {ex.Message}", ex);
        }
        CheckCurve(key, source);
        return key;
    }

    private static bool HasPrivateKey(ECDsa key)
    {
        try
        {
            return key.ExportParameters(includePrivateParameters: true).D is { Length: > 0 };
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static void CheckCurve(ECDsa key, string source)
    {
        ECParameters p = key.ExportParameters(includePrivateParameters: false);
        bool p256 = p.Curve.IsNamed && (p.Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value
                                         || p.Curve.Oid.FriendlyName is "nistP256" or "ECDSA_P256" or "prime256v1" or "secp256r1");
        if (!p256)
        {
            key.Dispose();
            throw new FormatException($"{source}: the key is not on the P-256 curve (it is {p.Curve.Oid.FriendlyName ?? p.Curve.Oid.Value ?? "an unnamed curve"})");
        }
    }
}
