using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Platform.Assets;

/// <summary>
/// The signature of an update archive: two entries in the folder ".signature/" of the archive, the manifest
/// (<see cref="ArchiveManifest"/>, JSON) and its ECDSA P-256 signature over SHA-256 of the manifest's exact
/// bytes, DER-encoded (RFC 3279), as <c>openssl dgst -sha256 -sign</c> writes it. Entries under
/// ".signature/" are never unpacked. A game's own files cannot clash with the folder: the packer skips names
/// that start with a dot.
/// </summary>
public static class ArchiveSignature
{
    public const string Folder = ".signature/";
    public const string ManifestEntry = Folder + "manifest.json";
    public const string SignatureEntry = Folder + "manifest.sig";

    private const int MaxManifestBytes = 16 << 20;
    private const int MaxSignatureBytes = 1024;

    /// <summary>True for the relative path (safe form) of an entry in the signature folder, or the folder itself.</summary>
    public static bool IsSignaturePath(string relativePath) =>
        relativePath.StartsWith(Folder, StringComparison.Ordinal);

    public static byte[] Sign(byte[] manifest, ECDsa privateKey) =>
        privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>
    /// Reads the archive's manifest, checks its signature against publicKey and checks that it names exactly
    /// the archive's entries (outside ".signature/"), each once. The content itself is checked against the
    /// manifest after unpacking (<see cref="ArchiveContentCheck"/>). Throws an <see cref="ArchiveException"/>
    /// that says what is wrong.
    /// </summary>
    public static ArchiveManifest ReadVerified(string archivePath, string password, ECDsa publicKey)
    {
        using ZipFile zip = PasswordArchiveReader.Open(archivePath, password);
        byte[] signature = ReadEntry(zip, archivePath, SignatureEntry, MaxSignatureBytes);
        byte[] manifestBytes = ReadEntry(zip, archivePath, ManifestEntry, MaxManifestBytes);
        if (!publicKey.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            throw new ArchiveException(archivePath, SignatureEntry, "refused: the signature does not match the manifest under the build's update key (wrong key, or the manifest was changed)");
        ArchiveManifest manifest = ArchiveManifest.Parse(manifestBytes, archivePath, ManifestEntry);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < zip.Count; i++)
        {
            ZipEntry entry = zip[i];
            if (entry.Name.StartsWith(Folder, StringComparison.Ordinal)) continue;
            if (!seen.Add(entry.Name))
                throw new ArchiveException(archivePath, entry.Name, "refused: the signed archive holds this entry twice");
            bool listed = entry.IsDirectory ? manifest.Folders.Contains(entry.Name) : manifest.Files.ContainsKey(entry.Name);
            if (!listed)
                throw new ArchiveException(archivePath, entry.Name, "refused: the entry is not in the signed manifest");
            if (!entry.IsDirectory && entry.Size != manifest.Files[entry.Name].Size)
                throw new ArchiveException(archivePath, entry.Name,
                    $"refused: the entry declares {entry.Size} bytes, the signed manifest {manifest.Files[entry.Name].Size}");
        }
        foreach (string name in manifest.Names)
            if (!seen.Contains(name))
                throw new ArchiveException(archivePath, name, "refused: the signed manifest lists this entry, the archive does not hold it");
        return manifest;
    }

    private static byte[] ReadEntry(ZipFile zip, string archivePath, string name, int maxBytes)
    {
        int index = zip.FindEntry(name, ignoreCase: false);
        if (index < 0)
            throw new ArchiveException(archivePath, name, "refused: the archive is not signed (the entry is missing) and the build requires signed updates");
        ZipEntry entry = zip[index];
        if (entry.IsDirectory || entry.Size < 0 || entry.Size > maxBytes)
            throw new ArchiveException(archivePath, name, $"refused: the entry is not a file of at most {maxBytes} bytes");
        var plan = new ArchiveEntryPlan(index, entry.Name, name, IsDirectory: false, entry.Size);
        using var buffer = new MemoryStream((int)entry.Size);
        new ArchiveEntryExtractor().Extract(zip, archivePath, plan, buffer);
        return buffer.ToArray();
    }
}
