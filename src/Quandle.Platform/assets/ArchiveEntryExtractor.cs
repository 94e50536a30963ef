using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Decrypts and inflates one file entry into a file, checking its size and CRC against the central
/// directory. The zip library does not check either when it reads through the central directory, and a
/// wrong password slips past the one-byte password check once in 256 tries; the CRC catches both.
/// One instance per thread: it owns its copy buffer.
/// </summary>
/// <remarks>With <see cref="FlushToDisk"/> every file is forced to the disk before it is closed, for unpacking that a
/// journal will later depend on: a file renamed into place after a power cut must hold its data.</remarks>
public sealed class ArchiveEntryExtractor
{
    private const int BufferSize = 64 * 1024;

    private readonly byte[] _buffer = new byte[BufferSize];
    private readonly Crc32 _crc = new();

    public bool FlushToDisk { get; init; }

    public void Extract(ZipFile zip, string archivePath, ArchiveEntryPlan plan, string destination)
    {
        try
        {
            // Unbuffered: the copy buffer is already large, and a write error surfaces at the write.
            using var output = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            Copy(zip, archivePath, plan, output);
            if (FlushToDisk) output.Flush(flushToDisk: true);
        }
        catch (ArchiveException)
        {
            throw;
        }
        catch (SharpZipBaseException ex) when (ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "wrong password (the entry's password check failed)", ex);
        }
        catch (SharpZipBaseException ex)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "the entry cannot be read: " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, $"cannot unpack to '{destination}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Decrypts, inflates and checks one file entry into a stream (a hash, or nowhere) instead of a file: the
    /// same checks of size and CRC, for entries that are checked but not unpacked.
    /// </summary>
    public void Extract(ZipFile zip, string archivePath, ArchiveEntryPlan plan, Stream destination)
    {
        try
        {
            Copy(zip, archivePath, plan, destination);
        }
        catch (ArchiveException)
        {
            throw;
        }
        catch (SharpZipBaseException ex) when (ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "wrong password (the entry's password check failed)", ex);
        }
        catch (SharpZipBaseException ex)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "the entry cannot be read: " + ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "the entry cannot be read: " + ex.Message, ex);
        }
    }

    private void Copy(ZipFile zip, string archivePath, ArchiveEntryPlan plan, Stream output)
    {
        ZipEntry entry = zip[plan.Index];
        using Stream input = zip.GetInputStream(entry);
        _crc.Reset();
        long written = 0;
        int read;
        while ((read = ReadDecoded(input, archivePath, plan)) > 0)
        {
            written += read;
            if (written > plan.Size)
                throw new ArchiveException(archivePath, plan.ArchiveName,
                    $"the entry is damaged: it holds more than the {plan.Size} bytes its header declares");
            _crc.Update(new ArraySegment<byte>(_buffer, 0, read));
            output.Write(_buffer, 0, read);
        }

        if (written != plan.Size)
            throw new ArchiveException(archivePath, plan.ArchiveName,
                $"the entry is damaged: it holds {written} bytes, its header declares {plan.Size}");
        // The central directory always holds a CRC; an entry without one cannot be checked and is not taken.
        if (!entry.HasCrc)
            throw new ArchiveException(archivePath, plan.ArchiveName, "the entry is damaged: it carries no CRC to check its data against");
        if ((_crc.Value & 0xFFFFFFFFL) != (entry.Crc & 0xFFFFFFFFL))
            throw new ArchiveException(archivePath, plan.ArchiveName,
                entry.IsCrypted ? "the entry is damaged or the password is wrong (CRC mismatch)" : "the entry is damaged (CRC mismatch)");
    }

    /// <summary>
    /// One chunk of decoded data. Garbage fed to the inflater (a damaged entry, or a wrong password that
    /// passed the one-byte check) can fail in any way, index errors included; all of it means damage.
    /// </summary>
    private int ReadDecoded(Stream input, string archivePath, ArchiveEntryPlan plan)
    {
        try
        {
            return input.Read(_buffer, 0, _buffer.Length);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, "the entry is damaged or the password is wrong: " + ex.Message, ex);
        }
    }
}
