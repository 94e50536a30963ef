using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Reads an archive's central directory and decides, before anything is written, which entries go where.
/// Every name is checked first, so a hostile archive is refused whole rather than half unpacked. When two
/// entries land on the same path the later one wins, as it would when written in archive order. Files that
/// are not encrypted are refused: only the holder of the build's key can make an archive the shell installs.
/// </summary>
public static class ArchivePlanner
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;
    private const int DosReparsePoint = 0x400;

    public static List<ArchiveEntryPlan> Plan(ZipFile zip, string archivePath, ArchiveNameMap? map, ArchiveEntryRefusal? refusal = null)
    {
        var byPath = new Dictionary<string, ArchiveEntryPlan>(StringComparer.Ordinal);
        var order = new List<string>();
        for (int i = 0; i < zip.Count; i++)
        {
            ZipEntry entry = zip[i];
            if (IsLink(entry))
                throw new ArchiveException(archivePath, entry.Name, "refused: the entry is a symbolic link, which could point outside the target folder");

            // Every file of a resource archive is encrypted with the build's key; a plain entry could only come
            // from someone without the key, and its scripts must not run.
            if (!entry.IsDirectory && !entry.IsCrypted)
                throw new ArchiveException(archivePath, entry.Name, "refused: the entry is not encrypted with the build's key");

            string relative = ArchiveEntryName.Normalize(archivePath, entry.Name, entry.IsDirectory);
            if (relative.Length == 0) continue;
            string? mapped = map is null ? relative : map(relative);
            if (mapped is null) continue;
            if (!ReferenceEquals(mapped, relative))
            {
                mapped = ArchiveEntryName.Normalize(archivePath, mapped, entry.IsDirectory);
                if (mapped.Length == 0) continue;
            }

            if (refusal?.Invoke(mapped) is { } reason)
                throw new ArchiveException(archivePath, entry.Name, "refused: " + reason);

            var plan = new ArchiveEntryPlan(i, entry.Name, mapped, entry.IsDirectory, entry.IsDirectory ? 0 : entry.Size);
            if (!byPath.ContainsKey(mapped)) order.Add(mapped);
            byPath[mapped] = plan;
        }

        var plans = new List<ArchiveEntryPlan>(order.Count);
        foreach (string path in order) plans.Add(byPath[path]);
        RefuseFileFolderClashes(plans, archivePath);
        return plans;
    }

    /// <summary>
    /// A path cannot be a file and a folder at once: a file entry "a" beside a folder entry "a/" or a file "a/b"
    /// is refused, naming both entries, before anything is written. The entry that comes later is blamed.
    /// </summary>
    private static void RefuseFileFolderClashes(List<ArchiveEntryPlan> plans, string archivePath)
    {
        var comparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        var files = new Dictionary<string, ArchiveEntryPlan>(comparer);
        var folders = new Dictionary<string, ArchiveEntryPlan>(comparer);
        foreach (ArchiveEntryPlan plan in plans)
        {
            string path = plan.RelativePath.TrimEnd('/');
            if (!plan.IsDirectory) files.TryAdd(path, plan);
            for (int slash = plan.IsDirectory ? path.Length : path.LastIndexOf('/'); slash > 0; slash = path.LastIndexOf('/', slash - 1))
                if (!folders.TryAdd(path[..slash], plan)) break;
        }
        foreach (var (path, file) in files)
        {
            if (!folders.TryGetValue(path, out ArchiveEntryPlan? folder)) continue;
            var (earlier, later) = file.Index < folder.Index ? (file, folder) : (folder, file);
            throw new ArchiveException(archivePath, later.ArchiveName,
                $"refused: this entry and the entry '{earlier.ArchiveName}' would make '{path}' both a file and a folder");
        }
    }

    private static bool IsLink(ZipEntry entry)
    {
        int attributes = entry.ExternalFileAttributes;
        return entry.HostSystem switch
        {
            (int)HostSystemID.Unix or (int)HostSystemID.OSX => ((attributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink,
            (int)HostSystemID.Msdos or (int)HostSystemID.WindowsNT => (attributes & DosReparsePoint) != 0,
            _ => false,
        };
    }
}
