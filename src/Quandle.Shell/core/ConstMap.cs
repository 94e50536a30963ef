namespace Framework;

/// <summary>The shared secret of the build and the enciphered attribution key.</summary>
public static class ConstMap
{
    /// <summary>Password of every resource archive and key of the simple payload codec.</summary>
    public static string SecretKey => BuildSettings.Current.SecretKey;

    /// <summary>The attribution service's developer key, enciphered with the simple codec.</summary>
    public static string AppsflyerKey => BuildSettings.Current.AppsflyerKey;

    /// <summary>The public key hot updates must be signed with (Base64 DER SubjectPublicKeyInfo), or empty.</summary>
    public static string UpdatePublicKey => UpdatePublicKeyOverride ?? BuildSettings.Current.UpdatePublicKey;

    /// <summary>Test hook: stands in for the build's update key while set.</summary>
    internal static string? UpdatePublicKeyOverride { get; set; }
}
