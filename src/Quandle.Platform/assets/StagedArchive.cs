namespace Quandle.Platform.Assets;

/// <summary>
/// An archive wholly unpacked and checked in a staging folder, not yet in place. Moving it in renames
/// each file over its destination (no data is copied, so a full disk cannot strike half way) and places
/// the files at the root of the archive last: a version marker kept there appears only once everything
/// else is in place. Disposing deletes whatever is still staged.
/// </summary>
public sealed class StagedArchive : IDisposable
{
    private readonly string _archivePath;

    public string StagingRoot { get; }

    /// <summary>The staged entries in archive order (directories and files).</summary>
    public IReadOnlyList<ArchiveEntryPlan> Entries { get; }

    internal StagedArchive(string archivePath, string stagingRoot, IReadOnlyList<ArchiveEntryPlan> entries)
    {
        _archivePath = archivePath;
        StagingRoot = stagingRoot;
        Entries = entries;
    }

    /// <summary>
    /// Moves the staged content into target, replacing files of the same name and leaving other files
    /// alone. A file that would replace a folder, or a folder a file, is refused before anything moves.
    /// </summary>
    /// <param name="placed">Called after each entry is in place, in placement order (a journal can follow it).</param>
    public void MoveInto(string target, Action<ArchiveEntryPlan>? placed = null)
    {
        string targetRoot = Path.GetFullPath(target);
        CheckFits(targetRoot);
        foreach (ArchiveEntryPlan entry in PlacementOrder())
        {
            string destination = ArchiveEntryName.Combine(_archivePath, targetRoot, entry.RelativePath);
            if (entry.IsDirectory) CreateDirectory(entry, destination);
            else MoveFile(entry, destination);
            placed?.Invoke(entry);
        }
    }

    /// <summary>
    /// The order in which the entries are placed: folders first, then the files in subfolders, and the files
    /// at the root of the archive last, so that a version marker kept there appears only once all else is in place.
    /// </summary>
    public List<ArchiveEntryPlan> PlacementOrder()
    {
        var order = new List<ArchiveEntryPlan>(Entries.Count);
        foreach (ArchiveEntryPlan e in Entries) if (e.IsDirectory) order.Add(e);
        foreach (ArchiveEntryPlan e in Entries) if (!e.IsDirectory && !e.IsAtRoot) order.Add(e);
        foreach (ArchiveEntryPlan e in Entries) if (e.IsAtRoot) order.Add(e);
        return order;
    }

    /// <summary>
    /// Refuses (with an <see cref="ArchiveException"/>) when the staged content cannot go into target as it is: a
    /// file stands where the archive has a folder, or a folder where it has a file. Creates target when missing.
    /// </summary>
    public void CheckFits(string target)
    {
        string targetRoot = Path.GetFullPath(target);
        Directory.CreateDirectory(targetRoot);
        var destinations = new string[Entries.Count];
        for (int i = 0; i < Entries.Count; i++)
            destinations[i] = ArchiveEntryName.Combine(_archivePath, targetRoot, Entries[i].RelativePath);
        CheckConflicts(targetRoot, destinations);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(StagingRoot)) Directory.Delete(StagingRoot, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover staging folder wastes space but harms nothing; the next wipe of the data folder takes it.
        }
    }

    private void CheckConflicts(string targetRoot, string[] destinations)
    {
        var checkedFolders = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Entries.Count; i++)
        {
            ArchiveEntryPlan entry = Entries[i];
            string destination = Path.TrimEndingDirectorySeparator(destinations[i]);
            if (entry.IsDirectory ? File.Exists(destination) : Directory.Exists(destination))
                throw new ArchiveException(_archivePath, entry.ArchiveName, entry.IsDirectory
                    ? $"cannot unpack: the file '{destination}' is in the way of this folder"
                    : $"cannot unpack: the folder '{destination}' is in the way of this file");

            for (string? folder = Path.GetDirectoryName(destination);
                 folder is not null && folder.Length > targetRoot.Length && checkedFolders.Add(folder);
                 folder = Path.GetDirectoryName(folder))
            {
                if (File.Exists(folder))
                    throw new ArchiveException(_archivePath, entry.ArchiveName, $"cannot unpack: the file '{folder}' is in the way of a folder");
            }
        }
    }

    private void CreateDirectory(ArchiveEntryPlan entry, string destination)
    {
        try
        {
            Directory.CreateDirectory(destination);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(_archivePath, entry.ArchiveName, $"cannot create the folder '{destination}': {ex.Message}", ex);
        }
    }

    private void MoveFile(ArchiveEntryPlan entry, string destination)
    {
        string staged = Path.Combine(StagingRoot, entry.RelativePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(staged, destination, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(_archivePath, entry.ArchiveName, $"cannot move the unpacked file to '{destination}': {ex.Message}", ex);
        }
    }
}
