using System.IO.Compression;
using Quandle.Platform.Storage;

namespace Quandle.Platform.Assets;

/// <summary>
/// Writes a bundle file: a zip container with index.json first, then the entries in the order added.
/// Time stamps are fixed and the order is the caller's, so the same content always gives the same
/// bytes (hot-update archives then carry only what really changed). Entries that are already
/// compressed (PNG, JPEG, Ogg) are stored; the rest are deflated.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<BundleIndexEntry> _assets = new();
    private readonly List<(string Entry, byte[] Data)> _entries = new();
    private readonly HashSet<string> _entryNames = new(StringComparer.Ordinal) { BundleIndex.EntryName };

    /// <summary>Adds an asset listed in the index.</summary>
    public void AddAsset(string assetName, AssetType type, string entry, byte[] data)
    {
        AddEntry(entry, data);
        _assets.Add(new BundleIndexEntry(assetName, type, entry));
    }

    /// <summary>Adds an entry that an asset uses but the index does not list (an atlas's page).</summary>
    public void AddEntry(string entry, byte[] data)
    {
        if (entry.Length == 0 || entry.Contains('\\') || entry.StartsWith('/') || entry.Split('/').Any(s => s is "" or "." or ".."))
            throw new ArgumentException($"the entry name '{entry}' is not a plain relative name", nameof(entry));
        if (!_entryNames.Add(entry)) throw new ArgumentException($"the bundle already has an entry '{entry}'", nameof(entry));
        _entries.Add((entry, data));
    }

    public IReadOnlyList<BundleIndexEntry> Assets => _assets;

    public byte[] ToBytes()
    {
        var index = new BundleIndex(_assets); // validates names before anything is written
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleIndex.EntryName, index.ToJson());
            foreach (var (entry, data) in _entries) Write(zip, entry, data);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> all at once (a reader never sees half a file).</summary>
    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToBytes());

    private static void Write(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, IsCompressed(data) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }

    private static bool IsCompressed(ReadOnlySpan<byte> data) =>
        PngDecoder.HasSignature(data)
        || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        || data.StartsWith("OggS"u8);
}
