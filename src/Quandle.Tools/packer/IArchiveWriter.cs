using System.Security.Cryptography;

namespace Quandle.Packer;

/// <summary>Makes a password archive of a folder tree (the form the shell unpacks); all or nothing.</summary>
public interface IArchiveWriter
{
    void Write(string folder, string archivePath);

    /// <summary>The same archive with a signed manifest of its entries (the form hot updates take when the build has an update key).</summary>
    void WriteSigned(string folder, string archivePath, ECDsa signingKey);
}
