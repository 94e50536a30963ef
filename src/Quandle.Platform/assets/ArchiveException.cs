namespace Quandle.Platform.Assets;

/// <summary>
/// A password archive could not be read or written. The message names the archive and, when one is
/// at fault, the entry, so a log line alone tells what to fix.
/// </summary>
public sealed class ArchiveException : IOException
{
    public string ArchivePath { get; }

    /// <summary>The entry at fault as the archive names it, or empty when the archive as a whole is.</summary>
    public string EntryName { get; }

    public ArchiveException(string archivePath, string entryName, string reason, Exception? inner = null)
        : base(Describe(archivePath, entryName, reason), inner)
    {
        ArchivePath = archivePath;
        EntryName = entryName;
    }

    private static string Describe(string archivePath, string entryName, string reason) =>
        entryName.Length == 0
            ? $"archive '{archivePath}': {reason}"
            : $"archive '{archivePath}', entry '{entryName}': {reason}";
}
