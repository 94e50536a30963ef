using Quandle.Platform.Log;

namespace Framework;

/// <summary>
/// The first-run extraction's worker: empties the data directory, copies the packed archive out of the
/// packaged assets, unpacks it and deletes the copy. All of this file work stays off the main thread; the
/// frame task sees only the state integer.
/// </summary>
public sealed class ExtractionJob : IUnpackJob
{
    private readonly string _source;
    private readonly string _dataPath;
    private int _state = (int)UnpackState.Running;

    private readonly EngineLog _log;

    public ExtractionJob(EngineLog log, string source, string dataPath, string archiveCopy)
    {
        _log = log;
        _source = source;
        _dataPath = dataPath;
        ArchiveCopy = archiveCopy;
    }

    public string ArchiveCopy { get; }

    public UnpackState State => (UnpackState)Volatile.Read(ref _state);

    /// <summary>Why the job failed; set before <see cref="State"/> turns to failed, null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs on the worker thread; never throws.</summary>
    public void Run()
    {
        // Without an archive there is nothing to install: the data directory is left as it is.
        if (!File.Exists(_source))
        {
            Fail("ExtractResource: the packaged archive '" + _source + "' does not exist");
            return;
        }
        try
        {
            if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, recursive: true);
            Directory.CreateDirectory(_dataPath);
            File.Copy(_source, ArchiveCopy, overwrite: true);
        }
        catch (Exception ex)
        {
            Fail("ExtractResource: cannot prepare '" + _dataPath + "' from '" + _source + "': " + ex.Message);
            return;
        }
        var unpack = new ArchiveUnpackJob(_log, ArchiveCopy, _dataPath);
        unpack.Run();
        if (unpack.State == UnpackState.Failed) Failure = "ExtractResource: the packaged archive '" + _source + "' could not be unpacked";
        else RecordSource();
        Volatile.Write(ref _state, (int)unpack.State);
    }

    /// <summary>Notes which archive was installed; without the note a later start cannot tell a repacked archive.</summary>
    private void RecordSource()
    {
        try
        {
            InstalledArchive.Record(_dataPath, _source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning("ExtractResource: cannot note the installed archive in '" + _dataPath + "': " + ex.Message);
        }
    }

    private void Fail(string reason)
    {
        _log.Error(reason);
        Failure = reason;
        Volatile.Write(ref _state, (int)UnpackState.Failed);
    }
}
