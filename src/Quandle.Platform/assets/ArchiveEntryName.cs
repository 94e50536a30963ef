namespace Quandle.Platform.Assets;

/// <summary>
/// Turns an entry name from an archive into a safe relative path, or refuses it. The zip library
/// takes names as they stand, so a hostile archive could otherwise write anywhere ("../x", "/etc/x",
/// "C:\x"). Backslashes count as separators, since some Windows tools write them and Windows treats
/// them so. The result uses "/" between segments and keeps a trailing "/" for directories.
/// </summary>
public static class ArchiveEntryName
{
    /// <summary>The safe relative path of an entry; empty for a directory entry that names the root itself.</summary>
    public static string Normalize(string archivePath, string name, bool isDirectory)
    {
        if (name.Length == 0) throw Refuse(archivePath, name, "the entry has an empty name");
        if (name.IndexOf('\0') >= 0) throw Refuse(archivePath, name, "the name holds a NUL character");

        string unified = name.Replace('\\', '/');
        if (unified[0] == '/') throw Refuse(archivePath, name, "an absolute path would land outside the target folder");
        if (unified.Length >= 2 && unified[1] == ':' && char.IsAsciiLetter(unified[0]))
            throw Refuse(archivePath, name, "a drive letter would land outside the target folder");

        var kept = new List<string>();
        foreach (string segment in unified.Split('/'))
        {
            if (segment.Length == 0 || segment == ".") continue;
            if (segment == "..") throw Refuse(archivePath, name, "a '..' step would land outside the target folder");
            kept.Add(segment);
        }
        if (kept.Count == 0)
        {
            // "./" and the like name the root itself: nothing to create, but nothing unsafe either.
            if (isDirectory) return string.Empty;
            throw Refuse(archivePath, name, "the file's name has no path segment");
        }

        string joined = string.Join('/', kept);
        return isDirectory ? joined + "/" : joined;
    }

    /// <summary>
    /// The full path of a relative entry path under root, checked once more against the root after the
    /// platform has resolved it (the last guard, whatever the name rules above missed).
    /// </summary>
    public static string Combine(string archivePath, string rootFullPath, string relative)
    {
        string full = Path.GetFullPath(Path.Combine(rootFullPath, relative));
        string rootWithSep = Path.EndsInDirectorySeparator(rootFullPath) ? rootFullPath : rootFullPath + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, PathComparison) && !string.Equals(full, rootFullPath, PathComparison))
            throw Refuse(archivePath, relative, "the path resolves outside the target folder");
        return full;
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static ArchiveException Refuse(string archivePath, string name, string reason) =>
        new(archivePath, name, "refused: " + reason);
}
