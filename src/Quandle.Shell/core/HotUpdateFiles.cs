namespace Framework;

/// <summary>
/// Where a hot update keeps its work in the data directory: the downloaded archive, the folder it is unpacked
/// into before anything installed changes, and the journal of the moves that put it in place.
/// </summary>
public sealed class HotUpdateFiles
{
    public HotUpdateFiles(string dataPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        Archive = Path.Combine(DataPath, ArchiveName);
        Journal = Path.Combine(DataPath, JournalName);
        Staging = Path.Combine(DataPath, StagingName);
    }

    public static string ArchiveName => AppConfig.DataName + "_hotfix.data";
    public static string JournalName => AppConfig.DataName + "_hotfix.journal";
    public static string StagingName => AppConfig.DataName + "_hotfix.staging";

    public string DataPath { get; }
    public string Archive { get; }
    public string Journal { get; }
    public string Staging { get; }

    /// <summary>The first run's copy of the packed archive, deleted once it is unpacked.</summary>
    public static string ExtractionArchiveName => AppConfig.DataName + ".data";

    /// <summary>
    /// True when an archive entry (by its relative path) would land on one of the shell's working files: these
    /// and the first run's archive copy. The next start's recovery deletes the hot update's, and the first run
    /// deletes its copy, so whatever an archive put there would vanish without a word.
    /// </summary>
    public static bool IsReserved(string relativePath)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string path = relativePath.TrimEnd('/');
        return string.Equals(path, ArchiveName, comparison)
               || string.Equals(path, JournalName, comparison)
               || string.Equals(path, StagingName, comparison)
               || path.StartsWith(StagingName + "/", comparison)
               || string.Equals(path, ExtractionArchiveName, comparison);
    }

    /// <summary>The rule every archive unpacked into the data directory follows (first run and hot update alike).</summary>
    public static string? Refusal(string relativePath) => IsReserved(relativePath)
        ? $"the entry would overwrite the shell's own working files ({ArchiveName}, {JournalName}, {StagingName}/, {ExtractionArchiveName})"
        : null;
}
