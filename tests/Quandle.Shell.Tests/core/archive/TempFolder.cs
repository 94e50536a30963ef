namespace Quandle.Shell.Tests.Archive;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quandle-archive-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes files (relative path to content); a path ending in "/" makes an empty folder.</summary>
    public string Write(string folder, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        string root = this[folder];
        Directory.CreateDirectory(root);
        foreach (var (relative, content) in files)
        {
            string path = System.IO.Path.Combine(root, relative);
            if (relative.EndsWith('/')) { Directory.CreateDirectory(path); continue; }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }
        return root;
    }

    /// <summary>Every file and folder under root as relative paths ("/" separated, folders with a trailing "/"), sorted.</summary>
    public static List<string> Listing(string root)
    {
        var list = new List<string>();
        if (!Directory.Exists(root)) return list;
        foreach (string entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            string relative = System.IO.Path.GetRelativePath(root, entry).Replace('\\', '/');
            list.Add(Directory.Exists(entry) ? relative + "/" : relative);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Relative path to content of every file under root.</summary>
    public static Dictionary<string, byte[]> Contents(string root)
    {
        var map = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            map[System.IO.Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return map;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
