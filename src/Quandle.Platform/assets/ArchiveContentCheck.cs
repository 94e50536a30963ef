using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// The checks that staging alone does not make, for an archive that goes over an installed game: the entries
/// staging skips (the other process width's scripts, the signature folder, an earlier entry of a name given
/// twice) are decrypted and CRC-checked too, so a damaged archive is refused whole however this process reads
/// it; and with a signed manifest, every staged file's SHA-256 and every skipped file's are compared with it.
/// </summary>
public static class ArchiveContentCheck
{
    /// <summary>Throws an <see cref="ArchiveException"/> naming the first entry that fails.</summary>
    public static void Check(string archivePath, string password, StagedArchive staged, ArchiveManifest? manifest)
    {
        var stagedIndexes = new HashSet<int>();
        foreach (ArchiveEntryPlan plan in staged.Entries) stagedIndexes.Add(plan.Index);

        if (manifest is not null)
            foreach (ArchiveEntryPlan plan in staged.Entries)
                if (!plan.IsDirectory) CompareStaged(archivePath, staged, plan, manifest);

        using ZipFile zip = PasswordArchiveReader.Open(archivePath, password);
        var extractor = new ArchiveEntryExtractor();
        for (int i = 0; i < zip.Count; i++)
        {
            ZipEntry entry = zip[i];
            if (entry.IsDirectory || stagedIndexes.Contains(i)) continue;
            var plan = new ArchiveEntryPlan(i, entry.Name, entry.Name, IsDirectory: false, entry.Size);
            using var sha = SHA256.Create();
            using (var hashing = new CryptoStream(Stream.Null, sha, CryptoStreamMode.Write, leaveOpen: true))
            {
                extractor.Extract(zip, archivePath, plan, hashing);
                hashing.FlushFinalBlock();
            }
            if (manifest is not null && !entry.Name.StartsWith(ArchiveSignature.Folder, StringComparison.Ordinal))
                Compare(archivePath, entry.Name, entry.Size, sha.Hash!, manifest);
        }
    }

    private static void CompareStaged(string archivePath, StagedArchive staged, ArchiveEntryPlan plan, ArchiveManifest manifest)
    {
        string path = Path.Combine(staged.StagingRoot, plan.RelativePath);
        byte[] digest;
        long size;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            size = file.Length;
            digest = SHA256.HashData(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArchiveException(archivePath, plan.ArchiveName, $"cannot read the unpacked file '{path}' back: {ex.Message}", ex);
        }
        Compare(archivePath, plan.ArchiveName, size, digest, manifest);
    }

    private static void Compare(string archivePath, string name, long size, byte[] digest, ArchiveManifest manifest)
    {
        if (!manifest.Files.TryGetValue(name, out ArchiveManifest.FileDigest? expected))
            throw new ArchiveException(archivePath, name, "refused: the entry is not in the signed manifest");
        if (expected.Size != size || !CryptographicOperations.FixedTimeEquals(expected.Sha256, digest))
            throw new ArchiveException(archivePath, name, "refused: the content does not match its SHA-256 in the signed manifest (the archive was changed after signing)");
    }
}
