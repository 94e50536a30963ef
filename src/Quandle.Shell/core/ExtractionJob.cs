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

    /// <summary>Runs on the worker thread; never throws.</summary>
    public void Run()
    {
        try
        {
            if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, recursive: true);
            Directory.CreateDirectory(_dataPath);
            File.Copy(_source, ArchiveCopy, overwrite: true);
        }
        catch (Exception ex)
        {
            _log.Error("ExtractResource: cannot prepare '" + _dataPath + "' from '" + _source + "': " + ex.Message);
            Volatile.Write(ref _state, (int)UnpackState.Failed);
            return;
        }
        var unpack = new ArchiveUnpackJob(_log, ArchiveCopy, _dataPath);
        unpack.Run();
        Volatile.Write(ref _state, (int)unpack.State);
    }
}
