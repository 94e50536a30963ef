using Extension;

namespace Framework;

/// <summary>The hot update's worker: writes the downloaded archive, unpacks it over the installed files and deletes it.</summary>
public sealed class HotUpdateJob
{
    private readonly byte[] _bytes;
    private readonly string _dataPath;
    private int _state = (int)UnpackState.Running;

    public HotUpdateJob(byte[] bytes, string archivePath, string dataPath)
    {
        _bytes = bytes;
        ArchivePath = archivePath;
        _dataPath = dataPath;
    }

    public string ArchivePath { get; }

    public UnpackState State => (UnpackState)Volatile.Read(ref _state);

    /// <summary>Runs on the worker thread; never throws.</summary>
    public void Run()
    {
        try
        {
            if (File.Exists(ArchivePath)) File.Delete(ArchivePath);
            File.WriteAllBytes(ArchivePath, _bytes);
        }
        catch (Exception ex)
        {
            XDebug.LogError("DownloadGameRes: cannot write '" + ArchivePath + "': " + ex.Message);
            Volatile.Write(ref _state, (int)UnpackState.Failed);
            return;
        }
        var unpack = new ArchiveUnpackJob(ArchivePath, _dataPath);
        unpack.Run();
        Volatile.Write(ref _state, (int)unpack.State);
    }
}
