using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes single entries into a zip output stream: folders as a name with a trailing "/" and no data,
/// files with their size set and the current local time as their time stamp. Names must already be in
/// the safe form (relative, "/" between segments), so an archive we write never needs refusing.
/// </summary>
public static class ArchiveEntryWriter
{
    private const int CopyBufferSize = 64 * 1024;

    // Entries are marked as made on Unix with plain modes, as Info-ZIP marks them: with a DOS host,
    // Info-ZIP's unzip translates the names from the DOS code page and garbles every non-ASCII name.
    private const int FileAttributes = unchecked((int)(0x81A4u << 16));                 // regular file, rw-r--r--
    private const int DirectoryAttributes = unchecked((int)(0x41EDu << 16)) | 0x10;     // directory, rwxr-xr-x, DOS folder bit

    public static void WriteDirectory(ZipOutputStream zip, string name)
    {
        string entryName = name.EndsWith('/') ? name : name + "/";
        CheckName(entryName, isDirectory: true);
        zip.PutNextEntry(NewEntry(entryName, 0, DirectoryAttributes));
        zip.CloseEntry();
    }

    /// <param name="hash">When given, also fed every byte that is packed (the signed manifest's digest of the entry).</param>
    /// <returns>The number of bytes packed.</returns>
    public static long WriteFile(ZipOutputStream zip, string name, string sourcePath, System.Security.Cryptography.IncrementalHash? hash = null)
    {
        CheckName(name, isDirectory: false);
        using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        zip.PutNextEntry(NewEntry(name, source.Length, FileAttributes));
        byte[] buffer = new byte[(int)Math.Min(CopyBufferSize, Math.Max(1, source.Length))];
        long copied = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            zip.Write(buffer, 0, read);
            hash?.AppendData(buffer, 0, read);
            copied += read;
        }
        if (copied != source.Length)
            throw new IOException($"'{sourcePath}' changed size while it was being packed");
        zip.CloseEntry();
        return copied;
    }

    public static void WriteBytes(ZipOutputStream zip, string name, ReadOnlySpan<byte> data)
    {
        CheckName(name, isDirectory: false);
        zip.PutNextEntry(NewEntry(name, data.Length, FileAttributes));
        zip.Write(data);
        zip.CloseEntry();
    }

    private static ZipEntry NewEntry(string name, long size, int attributes) => new(name)
    {
        DateTime = DateTime.Now,
        Size = size,
        HostSystem = (int)HostSystemID.Unix,
        ExternalFileAttributes = attributes,
    };

    private static void CheckName(string name, bool isDirectory)
    {
        string safe;
        try
        {
            safe = ArchiveEntryName.Normalize("(being written)", name, isDirectory);
        }
        catch (ArchiveException ex)
        {
            throw new ArgumentException($"the entry name '{name}' is not a safe relative path: {ex.Message}", nameof(name), ex);
        }
        if (safe != name)
            throw new ArgumentException($"the entry name '{name}' is not in the plain form '{safe}'", nameof(name));
    }
}
