using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// Unpacks a password archive (traditional PKWARE encryption) safely: every entry name is checked before
/// anything is written, every entry is decrypted, inflated and CRC-checked into a staging folder, and
/// only a wholly good archive is moved into the target. A wrong password, a damaged or truncated archive,
/// a hostile name or a full disk therefore leave the target as it was.
/// Large archives are unpacked by several threads, each with its own reader over the archive file.
/// </summary>
public static class PasswordArchiveReader
{
    /// <summary>Fewer files than this are not worth the extra readers.</summary>
    private const int ParallelThreshold = 16;

    /// <summary>Staging folders are made inside the target (same volume, so moving in is a rename).</summary>
    public const string StagingPrefix = ".unpack-";

    public static void Extract(string archivePath, string target, string password, ArchiveNameMap? map = null, ArchiveEntryRefusal? refusal = null)
    {
        string targetRoot = Path.GetFullPath(target);
        Directory.CreateDirectory(targetRoot);
        string staging = Path.Combine(targetRoot, StagingPrefix + Guid.NewGuid().ToString("N"));
        using StagedArchive staged = Stage(archivePath, password, staging, map, refusal: refusal);
        staged.MoveInto(targetRoot);
    }

    /// <summary>Unpacks and checks the whole archive into stagingRoot, which must not exist yet.</summary>
    /// <param name="flushToDisk">Force every staged file to the disk before it is closed (for an install through a journal).</param>
    /// <param name="refusal">The caller's rule of paths no entry may land on; a refused entry refuses the whole archive.</param>
    public static StagedArchive Stage(string archivePath, string password, string stagingRoot, ArchiveNameMap? map = null,
        bool flushToDisk = false, ArchiveEntryRefusal? refusal = null)
    {
        string stagingFull = Path.GetFullPath(stagingRoot);
        if (Directory.Exists(stagingFull) || File.Exists(stagingFull))
            throw new ArchiveException(archivePath, string.Empty, $"the staging folder '{stagingFull}' already exists");

        List<ArchiveEntryPlan> plans;
        using (ZipFile zip = Open(archivePath, password))
            plans = ArchivePlanner.Plan(zip, archivePath, map, refusal);

        var staged = new StagedArchive(archivePath, stagingFull, plans);
        try
        {
            Directory.CreateDirectory(stagingFull);
            var files = new List<(ArchiveEntryPlan Plan, string Path)>(plans.Count);
            foreach (ArchiveEntryPlan plan in plans)
            {
                string path = ArchiveEntryName.Combine(archivePath, stagingFull, plan.RelativePath);
                if (plan.IsDirectory)
                    CreateFolder(archivePath, plan, path);
                else
                {
                    CreateFolder(archivePath, plan, Path.GetDirectoryName(path)!);
                    files.Add((plan, path));
                }
            }
            ExtractFiles(archivePath, password, files, flushToDisk);
            return staged;
        }
        catch
        {
            staged.Dispose();
            throw;
        }
    }

    private static void ExtractFiles(string archivePath, string password, List<(ArchiveEntryPlan Plan, string Path)> files, bool flushToDisk)
    {
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        if (files.Count < ParallelThreshold || workers == 1)
        {
            using ZipFile zip = Open(archivePath, password);
            var extractor = new ArchiveEntryExtractor { FlushToDisk = flushToDisk };
            foreach (var (plan, path) in files) extractor.Extract(zip, archivePath, plan, path);
            return;
        }

        // Largest first, so one big entry does not start last and hold everyone up.
        files.Sort((a, b) => b.Plan.Size.CompareTo(a.Plan.Size));
        int next = -1;
        var failureLock = new object();
        (int Index, Exception Error)? firstFailure = null;
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = new Thread(() =>
            {
                int current = -1;
                try
                {
                    using ZipFile zip = Open(archivePath, password);
                    var extractor = new ArchiveEntryExtractor { FlushToDisk = flushToDisk };
                    for (current = Interlocked.Increment(ref next); current < files.Count; current = Interlocked.Increment(ref next))
                        extractor.Extract(zip, archivePath, files[current].Plan, files[current].Path);
                }
                catch (Exception ex)
                {
                    // Report the failure that comes first in archive order, whichever thread met it first.
                    int index = current >= 0 && current < files.Count ? files[current].Plan.Index : -1;
                    lock (failureLock)
                        if (firstFailure is null || index < firstFailure.Value.Index) firstFailure = (index, ex);
                    Interlocked.Exchange(ref next, files.Count);
                }
            }) { IsBackground = true, Name = "archive unpack " + w };
            threads[w].Start();
        }
        foreach (Thread t in threads) t.Join();
        if (firstFailure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure.Error);
    }

    internal static ZipFile Open(string archivePath, string password)
    {
        if (!File.Exists(archivePath))
            throw new ArchiveException(archivePath, string.Empty, "the archive file does not exist");
        FileStream? stream = null;
        try
        {
            stream = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            // The zip library reads an empty file as an archive with no entries; an empty download is no archive.
            if (stream.Length == 0) throw new ZipException("the file is empty");
            var zip = new ZipFile(stream, leaveOpen: false, StringCodec.FromEncoding(Encoding.UTF8)) { Password = password };
            return zip;
        }
        catch (Exception ex) when (ex is ZipException or ICSharpCode.SharpZipLib.SharpZipBaseException or EndOfStreamException)
        {
            stream?.Dispose();
            throw new ArchiveException(archivePath, string.Empty, "not a readable zip archive (damaged or truncated): " + ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            throw new ArchiveException(archivePath, string.Empty, "cannot open the archive: " + ex.Message, ex);
        }
    }

    private static void CreateFolder(string archivePath, ArchiveEntryPlan plan, string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, $"cannot create the folder '{path}': {ex.Message}", ex);
        }
    }
}
