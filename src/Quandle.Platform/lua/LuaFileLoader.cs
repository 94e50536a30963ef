namespace Quandle.Platform.Lua;

/// <summary>
/// Finds script files in an ordered list of search folders. A folder becomes the pattern folder + "/?.lua"; a
/// name is given without extension, with dots or slashes between folders ("Common.define", "Version"). The same
/// patterns feed <c>package.path</c>, so <c>require</c> searches the same places.
/// A script found in a folder is loaded under its path in the game, not its full path on this machine: the
/// folder's own name and the path inside it ("lua/views/MainView.lua"), so that error messages and tracebacks
/// name it as the game maker knows it, and short enough that Lua does not cut it (it keeps 59 characters).
/// </summary>
public sealed class LuaFileLoader
{
    private readonly List<string> _patterns = new();

    public IReadOnlyList<string> Patterns => _patterns;

    /// <summary>Adds a folder at the end (or the front); a folder already listed is not added twice. True when added.</summary>
    public bool AddSearchPath(string folder, bool front = false)
    {
        string pattern = ToPattern(folder);
        if (_patterns.Contains(pattern)) return false;
        if (front) _patterns.Insert(0, pattern);
        else _patterns.Add(pattern);
        return true;
    }

    public bool RemoveSearchPath(string folder) => _patterns.Remove(ToPattern(folder));

    public static string ToPattern(string folder)
    {
        string f = folder.Replace('\\', '/').TrimEnd('/');
        return f + "/?.lua";
    }

    /// <summary>The full path of the script <paramref name="name"/>, or null when no folder holds it.</summary>
    public string? Find(string name)
    {
        string relative = Normalize(name);
        foreach (string pattern in _patterns)
        {
            string path = pattern.Replace("?", relative);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// The chunk name of a script file ("@" and the name Lua shows): for a file inside one of the search folders,
    /// that folder's name and the path inside it; for any other file its full path.
    /// </summary>
    public string ChunkNameOf(string path)
    {
        string file = path.Replace('\\', '/');
        foreach (string pattern in _patterns)
        {
            string folder = pattern[..^PatternTail.Length];
            if (file.Length > folder.Length + 1 && file.StartsWith(folder, StringComparison.Ordinal) && file[folder.Length] == '/')
                return "@" + FolderName(folder) + file[folder.Length..];
        }
        return "@" + file;
    }

    /// <summary>
    /// The chunk name of a script that <c>require</c> found through a <c>package.path</c> pattern:
    /// "@" + the folder's name + "/" + the module's path + ".lua" for a pattern of the form folder + "/?.lua",
    /// the file's full path for any other pattern.
    /// </summary>
    public static string ChunkNameOf(string pattern, string file, string modulePath)
    {
        if (!pattern.EndsWith(PatternTail, StringComparison.Ordinal) || pattern.IndexOf('?') != pattern.Length - PatternTail.Length + 1)
            return "@" + file;
        return "@" + FolderName(pattern[..^PatternTail.Length]) + "/" + modulePath + ".lua";
    }

    private const string PatternTail = "/?.lua";

    private static string FolderName(string folder)
    {
        int slash = folder.LastIndexOf('/');
        return slash < 0 ? folder : folder[(slash + 1)..];
    }

    /// <summary>"a.b" and "a/b.lua" both become "a/b".</summary>
    public static string Normalize(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        return n;
    }

    /// <summary>The package.path value for these folders.</summary>
    public string PackagePath => string.Join(";", _patterns);
}
