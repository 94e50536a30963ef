using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Installs a downloaded hot-update archive over the installed resources so that no failure and no kill can
/// leave a mix of old and new files: the archive is checked and unpacked whole into a staging folder first
/// (every entry decrypted and CRC-checked, the other width's scripts included; with an update key, the
/// signature and every file's SHA-256 too), then moved into place through a <see cref="HotUpdateJournal"/>.
/// Runs on the unpacking worker; touches only the file system.
/// </summary>
public sealed class HotUpdateInstaller
{
    private readonly string _archivePath;
    private readonly HotUpdateFiles _files;
    private readonly string _password;
    private readonly string _publicKey;
    private readonly bool _is64Bit;
    private readonly Action<string>? _journalWritten;

    /// <param name="publicKey">The update key (Base64 DER SubjectPublicKeyInfo), or empty to take unsigned archives.</param>
    /// <param name="journalWritten">Runs with the journal's path once it is on the disk, before the first move.</param>
    public HotUpdateInstaller(string archivePath, string dataPath, string password, string publicKey, bool is64Bit, Action<string>? journalWritten = null)
    {
        _journalWritten = journalWritten;
        _archivePath = Path.GetFullPath(archivePath);
        _files = new HotUpdateFiles(dataPath);
        _password = password;
        _publicKey = publicKey;
        _is64Bit = is64Bit;
    }

    /// <summary>
    /// Installs the archive; throws (an <see cref="ArchiveException"/> for a refused archive) with nothing
    /// installed changed, unless the moves themselves fail, which the next start then finishes.
    /// </summary>
    public void Install()
    {
        Directory.CreateDirectory(_files.DataPath);
        FinishEarlierInstall();

        ArchiveManifest? manifest = null;
        if (_publicKey.Length > 0)
        {
            using var key = UpdateSigningKeys.ImportPublicKey(_publicKey, "the build's update key");
            manifest = ArchiveSignature.ReadVerified(_archivePath, _password, key);
        }

        StagedArchive staged = PasswordArchiveReader.Stage(_archivePath, _password, _files.Staging, Map, flushToDisk: true, refusal: HotUpdateFiles.Refusal);
        bool journalWritten = false;
        try
        {
            staged.CheckFits(_files.DataPath);
            ArchiveContentCheck.Check(_archivePath, _password, staged, manifest);

            var journal = HotUpdateJournal.FromStaged(staged, HotUpdateFiles.StagingName);
            journal.Write(_files.Journal);
            journalWritten = true;
            _journalWritten?.Invoke(_files.Journal);
            journal.RollForward(_files.DataPath);
            File.Delete(_files.Journal);
        }
        finally
        {
            // Once the journal is written the staged files belong to it: a failed move is finished at the next start.
            if (!journalWritten || !File.Exists(_files.Journal)) staged.Dispose();
        }
    }

    private string? Map(string relativePath) =>
        ArchiveSignature.IsSignaturePath(relativePath) ? null : ScriptFolderMap.Map(relativePath, _is64Bit);

    /// <summary>An install of this run whose moves failed left its journal: finish it before staging anew.</summary>
    private void FinishEarlierInstall()
    {
        if (File.Exists(_files.Journal))
        {
            HotUpdateJournal? earlier = HotUpdateJournal.TryRead(_files.Journal, out _);
            earlier?.RollForward(_files.DataPath);
            File.Delete(_files.Journal);
        }
        if (Directory.Exists(_files.Staging)) Directory.Delete(_files.Staging, recursive: true);
    }
}
