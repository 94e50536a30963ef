using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// The list of moves that put a staged hot update in place: the folders to create, then the files to move from
/// the staging folder over the installed ones (files at the root last, so a marker there appears last). It is
/// written and flushed to the disk before the first move and removed after the last; a start that finds it
/// finishes the moves (<see cref="RollForward"/>), so an update is either not begun or wholly in place.
/// On disk: one line of JSON, then a line "sha256 " + the JSON's SHA-256 in hexadecimal. A journal cut short
/// (the process died while writing it) fails that check and is ignored: no move had started yet.
/// </summary>
public sealed class HotUpdateJournal
{
    private const int Format = 1;
    private const string ChecksumPrefix = "sha256 ";

    public HotUpdateJournal(string stagingName, IReadOnlyList<string> folders, IReadOnlyList<string> files)
    {
        StagingName = stagingName;
        Folders = folders;
        Files = files;
    }

    /// <summary>The staging folder's name in the data directory.</summary>
    public string StagingName { get; }

    /// <summary>Folders to create, relative to the data directory, each ending in "/".</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>Files to move from the staging folder to the same relative path in the data directory, in order.</summary>
    public IReadOnlyList<string> Files { get; }

    public static HotUpdateJournal FromStaged(StagedArchive staged, string stagingName)
    {
        var folders = new List<string>();
        var files = new List<string>();
        foreach (ArchiveEntryPlan entry in staged.PlacementOrder())
            (entry.IsDirectory ? folders : files).Add(entry.RelativePath);
        return new HotUpdateJournal(stagingName, folders, files);
    }

    /// <summary>Writes the journal and forces it to the disk; only then may the moves begin.</summary>
    public void Write(string path)
    {
        byte[] json = ToJson();
        byte[] checksum = Encoding.ASCII.GetBytes("\n" + ChecksumPrefix + Convert.ToHexStringLower(SHA256.HashData(json)) + "\n");
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        file.Write(json);
        file.Write(checksum);
        file.Flush(flushToDisk: true);
    }

    /// <summary>The journal at path, or null (with the reason) when it is incomplete or not a journal.</summary>
    public static HotUpdateJournal? TryRead(string path, out string problem)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int cut = Array.LastIndexOf(bytes, (byte)'\n', Math.Max(0, bytes.Length - 2));
        if (bytes.Length == 0 || bytes[^1] != '\n' || cut < 0)
        {
            problem = $"it is cut short ({bytes.Length} bytes, no checksum line)";
            return null;
        }
        ReadOnlySpan<byte> json = bytes.AsSpan(0, cut);
        string line = Encoding.ASCII.GetString(bytes, cut + 1, bytes.Length - cut - 2);
        if (!line.StartsWith(ChecksumPrefix, StringComparison.Ordinal)
            || !string.Equals(line[ChecksumPrefix.Length..], Convert.ToHexStringLower(SHA256.HashData(json)), StringComparison.Ordinal))
        {
            problem = "its checksum does not match (it is cut short or damaged)";
            return null;
        }
        try
        {
            problem = string.Empty;
            return Parse(json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArchiveException or InvalidOperationException)
        {
            problem = "it does not read as a journal: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Does whatever moves are left: creates the folders, and moves each file that is still staged (a file no
    /// longer staged was moved before). Safe to run again after an interruption at any point. Returns how many
    /// files it moved. Throws an <see cref="IOException"/> naming the file when a move fails, or when a file is
    /// neither staged nor in place (the staging folder was tampered with).
    /// </summary>
    public int RollForward(string dataPath)
    {
        string root = Path.GetFullPath(dataPath);
        string journal = Path.Combine(root, HotUpdateFiles.JournalName);
        string staging = ArchiveEntryName.Combine(journal, root, StagingName);
        foreach (string folder in Folders)
            Directory.CreateDirectory(ArchiveEntryName.Combine(journal, root, folder));
        int moved = 0;
        foreach (string file in Files)
        {
            string from = ArchiveEntryName.Combine(journal, staging, file);
            string to = ArchiveEntryName.Combine(journal, root, file);
            if (File.Exists(from))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, overwrite: true);
                moved++;
            }
            else if (!File.Exists(to))
            {
                throw new IOException($"hot update journal: '{file}' is neither in the staging folder nor in place");
            }
        }
        return moved;
    }

    private byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("staging", StagingName);
            w.WriteStartArray("folders");
            foreach (string f in Folders) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteStartArray("files");
            foreach (string f in Files) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static HotUpdateJournal Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        JsonElement root = doc.RootElement;
        if (root.GetProperty("format").GetInt32() != Format) throw new FormatException("unknown format");
        string staging = root.GetProperty("staging").GetString() ?? throw new FormatException("no staging folder");
        if (staging.Length == 0 || staging.Contains('/') || staging.Contains('\\') || staging is "." or "..")
            throw new FormatException($"the staging folder '{staging}' is not a plain name");
        return new HotUpdateJournal(staging, Paths(root, "folders", isDirectory: true), Paths(root, "files", isDirectory: false));
    }

    private static List<string> Paths(JsonElement root, string name, bool isDirectory)
    {
        var list = new List<string>();
        foreach (JsonElement e in root.GetProperty(name).EnumerateArray())
        {
            string path = e.GetString() ?? throw new FormatException($"a null in '{name}'");
            // Only the plain relative form a journal is written with: nothing that could reach outside the data folder.
            if (ArchiveEntryName.Normalize(HotUpdateFiles.JournalName, path, isDirectory) != path)
                throw new FormatException($"'{path}' in '{name}' is not a plain relative path");
            list.Add(path);
        }
        return list;
    }
}
