using System.Security.Cryptography;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Core.HotUpdate;

/// <summary>
/// Writes update archives entry by entry, encrypted with the build's key, with or without signature entries,
/// so tests can make what a tamperer with the (public) archive password could make: a signed archive with a
/// changed, added or missing entry, or a signature that belongs to another manifest.
/// </summary>
internal static class UpdateArchive
{
    public sealed record Entry(string Name, byte[] Data);

    public static Entry File(string name, string text) => new(name, System.Text.Encoding.UTF8.GetBytes(text));

    public static Entry Random(string name, int size, int seed)
    {
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return new Entry(name, data);
    }

    /// <summary>The manifest that lists exactly these entries.</summary>
    public static byte[] ManifestOf(IEnumerable<Entry> entries)
    {
        var manifest = new ArchiveManifest();
        foreach (Entry e in entries)
        {
            if (e.Name.EndsWith('/')) manifest.AddFolder(e.Name);
            else manifest.AddFile(e.Name, e.Data.Length, SHA256.HashData(e.Data));
        }
        return manifest.ToJson();
    }

    public static void Write(string path, IEnumerable<Entry> entries)
    {
        using var file = System.IO.File.Create(path);
        using var zip = new ZipOutputStream(file) { Password = ConstMap.SecretKey, NameTransform = null! };
        zip.SetLevel(9);
        foreach (Entry e in entries)
        {
            zip.PutNextEntry(new ZipEntry(e.Name) { DateTime = DateTime.Now, Size = e.Data.Length });
            zip.Write(e.Data);
            zip.CloseEntry();
        }
        zip.Finish();
    }

    /// <summary>The entries, followed by the signature entries for the given manifest bytes signed with key.</summary>
    public static void WriteSigned(string path, IReadOnlyList<Entry> entries, ECDsa key, byte[]? manifest = null)
    {
        manifest ??= ManifestOf(entries);
        Write(path, entries.Append(new Entry(ArchiveSignature.ManifestEntry, manifest))
            .Append(new Entry(ArchiveSignature.SignatureEntry, ArchiveSignature.Sign(manifest, key))));
    }

    /// <summary>Flips one byte in the middle of the named entry's stored (encrypted, compressed) data.</summary>
    public static void FlipByteIn(string path, string entryName)
    {
        long at;
        using (var zip = new ZipFile(path))
        {
            ZipEntry entry = zip.GetEntry(entryName) ?? throw new ArgumentException($"no entry '{entryName}'");
            using var raw = System.IO.File.OpenRead(path);
            var header = new byte[30];
            raw.Position = entry.Offset;
            raw.ReadExactly(header);
            int nameLength = header[26] | header[27] << 8, extraLength = header[28] | header[29] << 8;
            long dataStart = entry.Offset + 30 + nameLength + extraLength;
            at = dataStart + 12 + (entry.CompressedSize - 12) / 2; // past the 12-byte encryption header
        }
        using var stream = System.IO.File.Open(path, FileMode.Open, FileAccess.ReadWrite);
        stream.Position = at;
        int b = stream.ReadByte();
        stream.Position = at;
        stream.WriteByte((byte)(b ^ 0x5A));
    }

    public static void Truncate(string path)
    {
        using var stream = System.IO.File.Open(path, FileMode.Open, FileAccess.ReadWrite);
        stream.SetLength(stream.Length / 2);
    }
}
