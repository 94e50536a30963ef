using System.Text;
using Framework;
using ICSharpCode.SharpZipLib.Zip;

namespace Quandle.Shell.Tests.Archive;

/// <summary>
/// Writes archives exactly as told, hostile names included, through the zip library itself (our own
/// writer refuses such names, and the library cleans names unless told not to), encrypted with the build's key like a real archive.
/// </summary>
public static class CraftedArchive
{
    public sealed record Entry(string Name, string Content, int? UnixMode = null);

    public static void Write(string path, params Entry[] entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipOutputStream(file) { Password = ConstMap.SecretKey, NameTransform = null! };
        foreach (Entry e in entries)
        {
            byte[] data = Encoding.UTF8.GetBytes(e.Content);
            var entry = new ZipEntry(e.Name) { DateTime = DateTime.Now, Size = data.Length };
            if (e.UnixMode is int mode)
            {
                entry.HostSystem = (int)HostSystemID.Unix;
                entry.ExternalFileAttributes = mode << 16;
            }
            zip.PutNextEntry(entry);
            zip.Write(data);
            zip.CloseEntry();
        }
        zip.Finish();
    }
}
