using System.Security.Cryptography;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>Password archives as the shell unpacks them: <see cref="ZipFileUtility.Compress"/> under the build's secret key.</summary>
public sealed class ZipArchiveWriter : IArchiveWriter
{
    public void Write(string folder, string archivePath) => ZipFileUtility.Compress(folder, archivePath, null);

    public void WriteSigned(string folder, string archivePath, ECDsa signingKey) =>
        SignedArchiveWriter.Write(folder, archivePath, ConstMap.SecretKey, signingKey);
}
