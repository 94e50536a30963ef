using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes a password archive: zip, deflate at level 9, every entry encrypted with traditional PKWARE
/// encryption under one password. The archive is written beside its final path and renamed into place
/// by <see cref="Commit"/>, so a failure or a kill never leaves a half-written archive under that name
/// (an older archive there stays until the new one is complete). Disposing without committing discards it.
/// </summary>
public sealed class PasswordArchiveWriter : IDisposable
{
    public const int CompressionLevel = 9;

    private readonly string _outputPath;
    private readonly string _partialPath;
    private readonly FileStream _file;
    private bool _committed;

    public ZipOutputStream Zip { get; }

    public PasswordArchiveWriter(string outputPath, string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("a password archive needs a password", nameof(password));
        _outputPath = Path.GetFullPath(outputPath);
        Directory.CreateDirectory(Path.GetDirectoryName(_outputPath)!);
        _partialPath = _outputPath + ".partial";
        _file = new FileStream(_partialPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        Zip = new ZipOutputStream(_file) { IsStreamOwner = false, Password = password };
        Zip.SetLevel(CompressionLevel);
    }

    public void AddDirectory(string name) => ArchiveEntryWriter.WriteDirectory(Zip, name);

    public void AddFile(string name, string sourcePath) => ArchiveEntryWriter.WriteFile(Zip, name, sourcePath);

    public void AddBytes(string name, ReadOnlySpan<byte> data) => ArchiveEntryWriter.WriteBytes(Zip, name, data);

    /// <summary>Finishes the archive, makes it durable and puts it in place under its final name.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_committed, this);
        Zip.Finish();
        Zip.Dispose();
        _file.Flush(flushToDisk: true);
        _file.Dispose();
        File.Move(_partialPath, _outputPath, overwrite: true);
        _committed = true;
    }

    public void Dispose()
    {
        if (_committed) return;
        _committed = true;
        try
        {
            Zip.Dispose();
        }
        catch (Exception)
        {
            // The archive is being thrown away; a failure to finish it changes nothing.
        }
        _file.Dispose();
        File.Delete(_partialPath);
    }
}
