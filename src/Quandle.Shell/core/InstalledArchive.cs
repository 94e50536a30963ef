using System.Globalization;
using System.Security.Cryptography;

namespace Framework;

/// <summary>
/// Which packaged archive the installed resources came from: its length and SHA-256 in the data directory's
/// <c>data_v3.installed</c>, written by the first-run extraction. A start that keeps the installed resources
/// compares the packaged archive with it, so a game repacked under the same resource version (which is not
/// unpacked again) is reported rather than the old one running without a word.
/// </summary>
internal static class InstalledArchive
{
    public static string RecordPath(string dataPath) => dataPath + AppConfig.DataName + ".installed";

    /// <summary>Records <paramref name="archive"/> as the source of the resources in <paramref name="dataPath"/>.</summary>
    public static void Record(string dataPath, string archive) =>
        File.WriteAllText(RecordPath(dataPath), Describe(archive) + "\n");

    /// <summary>
    /// Null when <paramref name="archive"/> is the one installed, or when there is nothing to compare (no archive,
    /// no record: resources installed before records were kept); otherwise the line that says which stays.
    /// </summary>
    public static string? Compare(string dataPath, string archive, int installedVersion)
    {
        string record = RecordPath(dataPath);
        if (!File.Exists(archive) || !File.Exists(record)) return null;
        string installed = File.ReadAllText(record).Trim();
        // A different length needs no hash.
        string length = new FileInfo(archive).Length.ToString(CultureInfo.InvariantCulture);
        if (installed.StartsWith(length + " ", StringComparison.Ordinal) && installed == Describe(archive)) return null;
        return $"AppManager: the packaged archive '{archive}' is not the one installed in '{dataPath}'; the installed " +
               $"resources (version {installedVersion}) are kept, as an archive is unpacked only on a first run or over an " +
               $"older version: delete '{dataPath}' to install it";
    }

    private static string Describe(string archive)
    {
        using var stream = File.OpenRead(archive);
        byte[] hash = SHA256.HashData(stream);
        return stream.Length.ToString(CultureInfo.InvariantCulture) + " " + Convert.ToHexStringLower(hash);
    }
}
