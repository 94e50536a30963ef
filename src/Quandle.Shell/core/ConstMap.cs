namespace Framework;

/// <summary>The shared secret of the build and the enciphered attribution key.</summary>
public static class ConstMap
{
    /// <summary>Password of every resource archive and key of the simple payload codec.</summary>
    public static string SecretKey => BuildSettings.Embedded.SecretKey;

    /// <summary>The attribution service's developer key, enciphered with the simple codec.</summary>
    public static string AppsflyerKey => BuildSettings.Embedded.AppsflyerKey;
}
