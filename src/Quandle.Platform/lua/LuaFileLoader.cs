namespace Quandle.Platform.Lua;

/// <summary>
/// Finds script files in an ordered list of search folders. A folder becomes the pattern folder + "/?.lua"; a
/// name is given without extension, with dots or slashes between folders ("Common.define", "Version"). The same
/// patterns feed <c>package.path</c>, so <c>require</c> searches the same places.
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
