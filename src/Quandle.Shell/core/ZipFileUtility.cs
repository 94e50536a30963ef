using Quandle.Platform.Log;
using System.IO.Compression;
using Extension;
using ICSharpCode.SharpZipLib.GZip;
using ICSharpCode.SharpZipLib.Zip;
using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// The shell's password archives (zip, deflate level 9, traditional PKWARE encryption under
/// <see cref="ConstMap.SecretKey"/>) and in-memory gzip. Unpacking keeps the script variant of this
/// process's width; it refuses unsafe entry names, and entries over the shell's working files in the data
/// directory (<see cref="HotUpdateFiles.Refusal"/>), and installs nothing unless the whole archive is good.
/// </summary>
public static class ZipFileUtility
{
    private const string DecompressError = "FileUtility.Decompress: ";

    /// <summary>True when there is no filter, or the file's extension (from its last dot) is not in it.</summary>
    public static bool IsValid(string file, string[]? filter)
    {
        if (filter is null || filter.Length == 0) return true;
        string name = Path.GetFileName(file);
        int dot = name.LastIndexOf('.');
        string extension = dot < 0 ? string.Empty : name[dot..];
        return Array.IndexOf(filter, extension) < 0;
    }

    /// <summary>Packs the folder inputPath into the archive outputPath, leaving out files the filter rejects.</summary>
    public static void Compress(string inputPath, string outputPath, string[]? filter)
    {
        string root = Path.GetFullPath(inputPath);
        string output = Path.GetFullPath(outputPath);
        if (output.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"the archive '{output}' would be written inside the folder '{root}' that it packs", nameof(outputPath));
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"the folder to pack '{root}' does not exist");

        using var writer = new PasswordArchiveWriter(output, ConstMap.SecretKey);
        CreateZip(root, writer.Zip, string.Empty, filter);
        writer.Commit();
    }

    /// <summary>
    /// Writes the content of the folder inputPath into the archive, in the order the file system lists it:
    /// a folder as an entry with a trailing "/" before its content, a file as an entry with its data.
    /// entryPath is the name prefix of the folder (empty at the root, else ending in "/").
    /// </summary>
    public static void CreateZip(string inputPath, ZipOutputStream stream, string entryPath, string[]? filter) =>
        ArchiveTreeWriter.Write(inputPath, stream, entryPath, file => IsValid(file, filter));

    /// <summary>Unpacks the archive inputPath into the folder outputPath; false (and an error line) on any failure.</summary>
    public static bool Decompress(EngineLog log, string inputPath, string outputPath) =>
        Decompress(log, inputPath, outputPath, ScriptFolderMap.Is64BitProcess);

    internal static bool Decompress(EngineLog log, string inputPath, string outputPath, bool is64Bit)
    {
        try
        {
            PasswordArchiveReader.Extract(inputPath, outputPath, ConstMap.SecretKey, path => ScriptFolderMap.Map(path, is64Bit), HotUpdateFiles.Refusal);
            return true;
        }
        catch (Exception ex)
        {
            // This runs on an unpacking worker: nothing may escape it, the frame task reads the result.
            log.Error(DecompressError + ex.Message);
            return false;
        }
    }

    /// <summary>The gzip (RFC 1952) form of data; empty, with an error line, when it cannot be made.</summary>
    public static byte[] CompressBytes(EngineLog log, byte[]? data)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            using var buffer = new MemoryStream();
            using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(data, 0, data.Length);
                gzip.Flush();
            }
            return buffer.ToArray();
        }
        catch (Exception ex)
        {
            log.Error(ex.Message);
            return Array.Empty<byte>();
        }
    }

    /// <summary>The data un-gzipped; empty, with an error line, when it is not whole, valid gzip.</summary>
    public static byte[] DecompressBytes(EngineLog log, byte[]? data)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            // SharpZipLib's reader checks the trailer's CRC and length; the framework's stops quietly at a
            // truncation and hands back part of the data as if it were all.
            using var gzip = new GZipInputStream(new MemoryStream(data, writable: false));
            using var buffer = new MemoryStream();
            gzip.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (Exception ex)
        {
            log.Error(ex.Message);
            return Array.Empty<byte>();
        }
    }
}
