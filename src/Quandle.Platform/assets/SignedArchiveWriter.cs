using System.Security.Cryptography;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes a password archive of a folder tree, as <see cref="ArchiveTreeWriter"/> does, followed by the
/// signature entries (<see cref="ArchiveSignature"/>): the manifest of every entry just written, with the
/// SHA-256 of the bytes as they were packed, and its signature. The finished archive is then read back and
/// verified with the key's public half, so a signed archive that the shell would refuse is never left behind.
/// </summary>
public static class SignedArchiveWriter
{
    public static void Write(string folder, string archivePath, string password, ECDsa privateKey, Func<string, bool>? include = null)
    {
        var manifest = new ArchiveManifest();
        using (var writer = new PasswordArchiveWriter(archivePath, password))
        {
            foreach (ArchiveTreeWriter.TreeEntry entry in ArchiveTreeWriter.Walk(folder, string.Empty, include))
            {
                if (entry.IsDirectory)
                {
                    writer.AddDirectory(entry.Name);
                    manifest.AddFolder(entry.Name + "/");
                    continue;
                }
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                long size = ArchiveEntryWriter.WriteFile(writer.Zip, entry.Name, entry.Path, hash);
                manifest.AddFile(entry.Name, size, hash.GetHashAndReset());
            }
            byte[] json = manifest.ToJson();
            writer.AddBytes(ArchiveSignature.ManifestEntry, json);
            writer.AddBytes(ArchiveSignature.SignatureEntry, ArchiveSignature.Sign(json, privateKey));
            writer.Commit();
        }

        try
        {
            using var publicKey = ECDsa.Create(privateKey.ExportParameters(includePrivateParameters: false));
            ArchiveSignature.ReadVerified(archivePath, password, publicKey);
        }
        catch
        {
            File.Delete(archivePath);
            throw;
        }
    }
}
