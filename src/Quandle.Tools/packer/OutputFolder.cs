namespace Quandle.Packer;

/// <summary>
/// Builds the output beside its final place and swaps it in only when everything is written, so a failed
/// pack leaves the previous output as it was. Refuses to replace a folder the packer did not make.
/// </summary>
public sealed class OutputFolder : IDisposable
{
    public const string MarkerFile = "pack.json";

    private readonly string _final;
    private bool _committed;

    public OutputFolder(string output, string source)
    {
        _final = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        string src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        if (IsInside(_final, src) || IsInside(src, _final))
            throw new PackFailedException(output, "the output folder and the game source folder must not contain each other");
        if (Directory.Exists(_final) && Directory.EnumerateFileSystemEntries(_final).Any() && !File.Exists(Path.Combine(_final, MarkerFile)))
            throw new PackFailedException(output, $"the folder exists, is not empty and has no {MarkerFile}: it was not made by quandle pack, so it is not replaced");
        if (File.Exists(_final)) throw new PackFailedException(output, "a file is in the way of the output folder");
        string parent = Path.GetDirectoryName(_final) ?? throw new PackFailedException(output, "the output cannot be a root folder");
        Directory.CreateDirectory(parent);
        Staging = Path.Combine(parent, "." + Path.GetFileName(_final) + ".partial-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Staging);
    }

    /// <summary>The folder being written; it becomes the output on <see cref="Commit"/>.</summary>
    public string Staging { get; }

    public string Final => _final;

    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(_final))
        {
            old = Staging + ".old";
            Directory.Move(_final, old);
        }
        try
        {
            Directory.Move(Staging, _final);
        }
        catch
        {
            if (old is not null) Directory.Move(old, _final);
            throw;
        }
        _committed = true;
        if (old is not null) TryDelete(old);
    }

    public void Dispose()
    {
        if (!_committed) TryDelete(Staging);
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A left-over staging folder is harmless and starts with a dot.
        }
    }
}
