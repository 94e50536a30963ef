using System.IO.Compression;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Tests.Fuzzing;

namespace Quandle.Platform.Tests.Assets;

/// <summary>
/// Bundles damaged two ways: the container's bytes (zip headers and their size and offset fields included), and
/// the content of one entry in an otherwise sound container (the index, the manifest, a template, an atlas table,
/// image and sound headers, which then reach their readers). Opening fails with a <see cref="BundleException"/>,
/// reading an asset gives it, gives null with an error line, or fails with an <see cref="AssetLoadException"/>;
/// nothing else escapes, and no size a damaged header claims is allocated.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class BundleFuzzTests : IDisposable
{
    private const string ViewJson = """
        { "format": 1, "root": { "name": "LoginView", "layer": 5, "position": [1, 2, 3], "children": [ { "name": "Ok",
          "components": [ { "type": "TestSprite", "atlas": "common", "sprite": "ok", "width": 12, "color": "#ff000080" },
                          { "type": "Follow", "target": "" } ] } ] } }
        """;

    private const string ManifestJson = """{ "format": 1, "bundles": { "loginview.ass": { "dependencies": ["common.ass"] }, "common.ass": { "dependencies": [] } } }""";

    private readonly TestEngine _t = new();
    private readonly ComponentLoaderRegistry _registry = TestRegistry.Create();

    public void Dispose() => _t.Dispose();

    /// <summary>The entries of the seed bundle, index first: one asset of every type.</summary>
    private static List<(string Entry, byte[] Data)> SeedEntries()
    {
        var (table, page) = TestAtlas.Files("common");
        var w = new BundleWriter();
        w.AddAsset("common", AssetType.Atlas, "common.atlas.json", table);
        w.AddEntry("common.png", page);
        w.AddAsset("LoginView", AssetType.Template, "LoginView.json", Encoding.UTF8.GetBytes(ViewJson));
        w.AddAsset("bg", AssetType.Texture, "bg.png", Fixtures.Read("palette-trns.png"));
        w.AddAsset("photo", AssetType.Texture, "photo.jpg", Fixtures.Read("photo.jpg"));
        w.AddAsset("click", AssetType.AudioClip, "click.wav", Fixtures.Read("tone-mono-22050.wav"));
        w.AddAsset("music", AssetType.AudioClip, "music.ogg", Fixtures.Read("tone-stereo.ogg"));
        w.AddAsset("language_en", AssetType.Text, "language_en.txt", Encoding.UTF8.GetBytes("Ok\r\nFine\r\nCancel\r\nStop"));
        w.AddAsset("res", AssetType.Manifest, "res.json", Encoding.UTF8.GetBytes(ManifestJson));
        using var zip = new ZipArchive(new MemoryStream(w.ToBytes()), ZipArchiveMode.Read);
        return zip.Entries.Select(e => (e.FullName, ReadAll(e))).ToList();
    }

    [Fact]
    public void Damaged_bundles_open_and_read_or_fail_with_a_bundle_or_asset_error()
    {
        var entries = SeedEntries();
        byte[] seed = Container(entries);
        var faults = new List<string>();
        int whole = 0;
        var random = new Random(0x42444C31);

        // The container itself.
        var containerCases = new Mutator(0x42444C32, tamper: TamperZipField, tamperWeight: 5).Cases([seed], 1200);
        // One entry's content, the container sound.
        var json = new Mutator(0x42444C33, tamper: JsonStructure.Tamper, tamperWeight: 7);
        var bytes = new Mutator(0x42444C34, tamper: TamperAnyLength, tamperWeight: 3);
        var contentCases = new List<byte[]>();
        for (int i = 0; i < 1800; i++)
        {
            int which = random.Next(entries.Count);
            var (name, data) = entries[which];
            var damaged = entries.ToList();
            damaged[which] = (name, (name.EndsWith(".json") ? json : bytes).Mutate(data));
            contentCases.Add(Container(damaged));
        }

        string path = Path.Combine(_t.Folder, "fuzzed.ass");
        File.WriteAllBytes(path, seed);
        Assert.True(OpenAndReadAll(path, faults), "the seed reads whole: " + string.Join("\n", faults));
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var bundleBytes in containerCases.Concat(contentCases))
        {
            File.WriteAllBytes(path, bundleBytes);
            if (OpenAndReadAll(path, faults)) whole++;
        }

        // Sizes claimed by damaged headers are not allocated: 3000 cases of a 20 KB bundle take some 100 MB in all.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1L << 30, $"the cases allocated {allocated >> 20} MB");
        Assert.True(faults.Count == 0, $"{faults.Count} of {containerCases.Count + contentCases.Count} cases:\n" + string.Join("\n", faults.Take(20)));
        Assert.InRange(whole, 300, 2700);
    }

    /// <summary>True when the bundle opened and every asset read.</summary>
    private bool OpenAndReadAll(string path, List<string> faults)
    {
        var loaded = new LoadedBundles(_t.EngineLog);
        ResourceBundle bundle;
        try
        {
            bundle = ResourceBundle.Open(path, _registry, loaded);
        }
        catch (BundleException)
        {
            return false;
        }
        catch (Exception e)
        {
            faults.Add($"open: {e.GetType().Name}: {e.Message}");
            return false;
        }
        bool all = true;
        try
        {
            foreach (var asset in bundle.Index.Entries)
            {
                try
                {
                    all &= bundle.LoadAsset(asset.Name, typeof(Asset)) is not null;
                }
                catch (AssetLoadException e) when (!e.Message.Contains("Exception", StringComparison.Ordinal))
                {
                    all = false;
                }
                catch (Exception e)
                {
                    faults.Add($"asset '{asset.Name}' ({asset.Type}): {e.GetType().Name}: {e.Message}");
                    all = false;
                }
            }
        }
        finally
        {
            bundle.Unload(true);
        }
        return all;
    }

    private static byte[] Container(List<(string Entry, byte[] Data)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name, name.EndsWith(".png") || name.EndsWith(".jpg") || name.EndsWith(".ogg") ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return buffer.ToArray();
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A size, count, length or offset field of a zip record (local header, central directory, end record).</summary>
    private static byte[]? TamperZipField(byte[] data, Random random)
    {
        // (signature, offsets of its 2- and 4-byte fields)
        (byte[] Signature, (int At, int Width)[] Fields)[] records =
        [
            ([0x50, 0x4B, 0x03, 0x04], [(14, 4), (18, 4), (22, 4), (26, 2), (28, 2), (8, 2)]),
            ([0x50, 0x4B, 0x01, 0x02], [(16, 4), (20, 4), (24, 4), (28, 2), (30, 2), (32, 2), (42, 4), (10, 2)]),
            ([0x50, 0x4B, 0x05, 0x06], [(8, 2), (10, 2), (12, 4), (16, 4), (20, 2)]),
        ];
        var (signature, fields) = records[random.Next(records.Length)];
        var places = new List<int>();
        for (int i = data.AsSpan().IndexOf(signature); i >= 0; )
        {
            places.Add(i);
            int next = data.AsSpan(i + 1).IndexOf(signature);
            i = next < 0 ? -1 : i + 1 + next;
        }
        if (places.Count == 0) return null;
        int record = places[random.Next(places.Count)];
        var (at, width) = fields[random.Next(fields.Length)];
        if (record + at + width > data.Length) return null;
        long value = random.Next(3) switch
        {
            0 => Mutator.EdgeValues[random.Next(Mutator.EdgeValues.Length)],
            1 => (1L << 30) - random.Next(2),
            _ => (width == 2 ? BitConverter.ToUInt16(data, record + at) : BitConverter.ToUInt32(data, record + at)) + random.Next(-2, 3),
        };
        return Mutator.WriteLength(data, record + at, width, bigEndian: false, value);
    }

    /// <summary>Image and sound headers hold sizes and lengths in both byte orders: any aligned word at the front.</summary>
    private static byte[]? TamperAnyLength(byte[] data, Random random)
    {
        if (data.Length < 8) return null;
        int at = random.Next(Math.Min(data.Length, 64) - 4);
        return Mutator.WriteLength(data, at, random.Next(2) == 0 ? 2 : 4, bigEndian: random.Next(2) == 0, Mutator.EdgeValues[random.Next(Mutator.EdgeValues.Length)]);
    }
}
