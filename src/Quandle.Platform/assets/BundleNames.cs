namespace Quandle.Platform.Assets;

/// <summary>
/// The bundle naming rule: an asset lives in the bundle named after it, lower-cased, with the extension
/// ".ass" (the asset itself keeps its name's case inside the bundle).
/// </summary>
public static class BundleNames
{
    public const string Extension = ".ass";

    /// <summary>The bundle file name for an asset or bundle name: lower case, ".ass" appended when missing.</summary>
    public static string FileNameOf(string name)
    {
        string lower = name.ToLowerInvariant();
        return lower.EndsWith(Extension, StringComparison.Ordinal) ? lower : lower + Extension;
    }

    public static bool IsFileName(string name) => name.Length > Extension.Length && FileNameOf(name) == name;
}
