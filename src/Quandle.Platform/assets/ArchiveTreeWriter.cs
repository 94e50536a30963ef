using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes a folder tree into a zip output stream, in the order the file system lists each folder: a
/// folder as an entry with a trailing "/" before its content, a file as an entry with its data. Linked
/// folders are packed as their content, except a link back into a folder being packed (which would
/// never end).
/// </summary>
public static class ArchiveTreeWriter
{
    /// <param name="entryPath">Name prefix of the folder: empty at the root, otherwise ending in "/".</param>
    /// <param name="include">Decides for each file (by its path) whether it is packed; null packs all.</param>
    public static void Write(string folder, ZipOutputStream zip, string entryPath, Func<string, bool>? include)
    {
        foreach (TreeEntry entry in Walk(folder, entryPath, include))
        {
            if (entry.IsDirectory)
            {
                ArchiveEntryWriter.WriteDirectory(zip, entry.Name);
                zip.Flush();
            }
            else
            {
                ArchiveEntryWriter.WriteFile(zip, entry.Name, entry.Path);
            }
        }
    }

    /// <summary>One entry of a folder tree as it is packed: its entry name (no trailing "/") and its path on disk.</summary>
    public readonly record struct TreeEntry(string Name, string Path, bool IsDirectory);

    /// <summary>
    /// The entries <see cref="Write"/> packs, in the order it packs them: a folder before its content, each
    /// folder's content in the order the file system lists it.
    /// </summary>
    public static IEnumerable<TreeEntry> Walk(string folder, string entryPath, Func<string, bool>? include)
    {
        var packing = new HashSet<string>(PathComparer) { RealPath(new DirectoryInfo(folder)) };
        return WalkFolder(folder, entryPath, include, packing);
    }

    private static StringComparer PathComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private static IEnumerable<TreeEntry> WalkFolder(string folder, string entryPath, Func<string, bool>? include, HashSet<string> packing)
    {
        foreach (string path in Directory.EnumerateFileSystemEntries(folder))
        {
            string name = entryPath + System.IO.Path.GetFileName(path);
            if (Directory.Exists(path))
            {
                string real = RealPath(new DirectoryInfo(path));
                if (!packing.Add(real))
                    throw new IOException($"the folder link '{path}' leads back into '{real}', which is being packed");
                yield return new TreeEntry(name, path, IsDirectory: true);
                foreach (TreeEntry inner in WalkFolder(path, name + "/", include, packing)) yield return inner;
                packing.Remove(real);
            }
            else if (include is null || include(path))
            {
                yield return new TreeEntry(name, path, IsDirectory: false);
            }
        }
    }

    private static string RealPath(DirectoryInfo folder)
    {
        string full = Path.TrimEndingDirectorySeparator(folder.FullName);
        if (folder.LinkTarget is null)
        {
            DirectoryInfo? parent = folder.Parent;
            return parent is null ? full : Path.Combine(RealPath(parent), folder.Name);
        }
        FileSystemInfo? target = folder.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? full : RealPath(new DirectoryInfo(target.FullName));
    }
}
