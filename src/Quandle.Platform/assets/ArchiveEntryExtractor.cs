using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Decrypts and inflates one file entry into a file, checking its size and CRC against the central
/// directory. The zip library does not check either when it reads through the central directory, and a
/// wrong password slips past the one-byte password check once in 256 tries; the CRC catches both.
/// One instance per thread: it owns its copy buffer.
/// </summary>
public sealed class ArchiveEntryExtractor
{
    private const int BufferSize = 64 * 1024;

    private readonly byte[] _buffer = new byte[BufferSize];
    private readonly Crc32 _crc = new();

    public void Extract(ZipFile zip, string archivePath, ArchiveEntryPlan plan, string destination)
    {
        ZipEntry entry = zip[plan.Index];
        Stream input;
        try
        {
            input = zip.GetInputStream(entry);
        }
        catch (ZipException ex)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, ReadFailure(ex), ex);
        }

        using (input)
        using (var output = OpenDestination(archivePath, plan, destination))
        {
            _crc.Reset();
            long written = 0;
            while (true)
            {
                int read;
                try
                {
                    read = input.Read(_buffer, 0, _buffer.Length);
                }
                catch (Exception ex) when (ex is ZipException or ICSharpCode.SharpZipLib.SharpZipBaseException or EndOfStreamException)
                {
                    throw new ArchiveException(archivePath, plan.ArchiveName, "the entry is damaged or the password is wrong: " + ex.Message, ex);
                }
                if (read <= 0) break;

                written += read;
                if (written > plan.Size)
                    throw new ArchiveException(archivePath, plan.ArchiveName,
                        $"the entry is damaged: it holds more than the {plan.Size} bytes its header declares");
                _crc.Update(new ArraySegment<byte>(_buffer, 0, read));
                Write(output, archivePath, plan, destination, read);
            }

            if (written != plan.Size)
                throw new ArchiveException(archivePath, plan.ArchiveName,
                    $"the entry is damaged: it holds {written} bytes, its header declares {plan.Size}");
            if (entry.HasCrc && (_crc.Value & 0xFFFFFFFFL) != (entry.Crc & 0xFFFFFFFFL))
                throw new ArchiveException(archivePath, plan.ArchiveName,
                    entry.IsCrypted ? "the entry is damaged or the password is wrong (CRC mismatch)" : "the entry is damaged (CRC mismatch)");
        }
    }

    private static string ReadFailure(ZipException ex) =>
        ex.Message.Contains("password", StringComparison.OrdinalIgnoreCase)
            ? "wrong password (the entry's password check failed)"
            : "the entry cannot be read: " + ex.Message;

    private static FileStream OpenDestination(string archivePath, ArchiveEntryPlan plan, string destination)
    {
        try
        {
            return new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, $"cannot create '{destination}': {ex.Message}", ex);
        }
    }

    private void Write(FileStream output, string archivePath, ArchiveEntryPlan plan, string destination, int count)
    {
        try
        {
            output.Write(_buffer, 0, count);
        }
        catch (IOException ex)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, $"cannot write '{destination}': {ex.Message}", ex);
        }
    }
}
