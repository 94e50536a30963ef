using Quandle.Platform.Log;

namespace Framework;

/// <summary>
/// The work of an unpacking worker thread: unpack one archive into a folder, publish the outcome, then
/// delete the archive. The worker and the frame task that polls it share nothing but the state integer,
/// written once by the worker and only read by the main thread; the path fields are set before the
/// thread starts and never change.
/// </summary>
public sealed class ArchiveUnpackJob
{
    private int _state = (int)UnpackState.Running;

    public string ArchivePath { get; }
    public string TargetPath { get; }

    private readonly EngineLog _log;

    public ArchiveUnpackJob(EngineLog log, string archivePath, string targetPath)
    {
        _log = log;
        ArchivePath = archivePath;
        TargetPath = targetPath;
    }

    public UnpackState State => (UnpackState)Volatile.Read(ref _state);

    /// <summary>Runs on the worker thread; never throws.</summary>
    public void Run()
    {
        bool unpacked = ZipFileUtility.Decompress(_log, ArchivePath, TargetPath);
        Volatile.Write(ref _state, (int)(unpacked ? UnpackState.Done : UnpackState.Failed));
        try
        {
            File.Delete(ArchivePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("ArchiveUnpackJob: cannot delete the unpacked archive '" + ArchivePath + "': " + ex.Message);
        }
    }
}
