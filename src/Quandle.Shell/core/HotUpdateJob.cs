using Quandle.Platform.Log;

namespace Framework;

/// <summary>
/// The hot update's worker: writes the downloaded archive, installs it over the installed resources with a
/// <see cref="HotUpdateInstaller"/> (checked whole, staged, then moved in through a journal), deletes it and
/// publishes the outcome. The frame task that polls it sees only the state integer.
/// </summary>
public sealed class HotUpdateJob : IUnpackJob
{
    private const string DecompressError = "FileUtility.Decompress: ";

    private readonly byte[] _bytes;
    private readonly string _dataPath;
    private readonly string _publicKey;
    private int _state = (int)UnpackState.Running;

    private readonly EngineLog _log;

    /// <param name="publicKey">The key the archive must be signed with (the build's update key), or empty to take unsigned archives.</param>
    public HotUpdateJob(EngineLog log, byte[] bytes, string archivePath, string dataPath, string publicKey)
    {
        _log = log;
        _bytes = bytes;
        ArchivePath = archivePath;
        _dataPath = dataPath;
        _publicKey = publicKey;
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
            _log.Error("DownloadGameRes: cannot write '" + ArchivePath + "': " + ex.Message);
            Volatile.Write(ref _state, (int)UnpackState.Failed);
            return;
        }

        bool installed;
        try
        {
            new HotUpdateInstaller(ArchivePath, _dataPath, ConstMap.SecretKey, _publicKey, ScriptFolderMap.Is64BitProcess).Install();
            installed = true;
        }
        catch (Exception ex)
        {
            // Nothing may escape the worker: the frame task reads the outcome from the state.
            _log.Error(DecompressError + ex.Message);
            installed = false;
        }
        try
        {
            File.Delete(ArchivePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("DownloadGameRes: cannot delete the unpacked archive '" + ArchivePath + "': " + ex.Message);
        }
        // Published last: a next hot update may write the archive again as soon as this one is seen to end.
        Volatile.Write(ref _state, (int)(installed ? UnpackState.Done : UnpackState.Failed));
    }
}
