using System.Security.Cryptography;
using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests.Archive;
using static Quandle.Shell.Tests.Core.HotUpdate.UpdateArchive;

namespace Quandle.Shell.Tests.Core.HotUpdate;

/// <summary>
/// What the installer takes and what it refuses. A refused archive changes no installed file and leaves
/// neither staging nor journal behind; an accepted one is in place exactly, through its journal.
/// </summary>
public sealed class HotUpdateInstallerTests : IDisposable
{
    private static readonly ECDsa Key = UpdateSigningKeys.Generate();
    private static readonly ECDsa OtherKey = UpdateSigningKeys.Generate();

    private readonly TempFolder _temp = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    private string Data => _temp["data"];
    private string Update => _temp["update.data"];

    /// <summary>An installed game: both script folders' old content, a bundle, the marker.</summary>
    private Dictionary<string, byte[]> InstallOld()
    {
        _temp.Write("data",
        [
            new("data_v3.txt", Encoding.UTF8.GetBytes("1250")),
            new("lua/Version.lua", Encoding.UTF8.GetBytes("return 'old'")),
            new("res/ui.ass", Encoding.UTF8.GetBytes("old bundle")),
            new("res/keep.ass", Encoding.UTF8.GetBytes("untouched")),
        ]);
        return TempFolder.Contents(Data);
    }

    /// <summary>A hot update: new scripts for both widths, a changed bundle and a new one.</summary>
    private static List<Entry> NewFiles() =>
    [
        new("lua/", []),
        File("lua/Version.lua", "return 'new 32'"),
        new("lua64/", []),
        File("lua64/Version.lua", "return 'new 64'"),
        new("res/", []),
        Random("res/ui.ass", 20_000, 1),
        Random("res/added.ass", 5_000, 2),
    ];

    // Runs with the journal's path once it is on the disk, before the first move.
    private Action<string>? _journalWritten;

    private void Install(string publicKey, bool is64Bit = true) =>
        new HotUpdateInstaller(Update, Data, ConstMap.SecretKey, publicKey, is64Bit, _journalWritten).Install();

    private static string PublicKey(ECDsa key) => UpdateSigningKeys.ExportPublicKey(key);

    private void AssertNothingLeft()
    {
        Assert.False(System.IO.File.Exists(Path.Combine(Data, HotUpdateFiles.JournalName)));
        Assert.False(Directory.Exists(Path.Combine(Data, HotUpdateFiles.StagingName)));
    }

    public static TheoryData<string, bool, string> Refused => new()
    {
        // case, with a key configured, what the refusal says
        { "unsigned", true, "not signed" },
        { "signed with another key", true, "signature does not match" },
        { "manifest edited after signing", true, "signature does not match" },
        { "file changed after signing", true, "does not match its SHA-256" },
        { "file added after signing", true, "not in the signed manifest" },
        { "file left out after signing", true, "the archive does not hold it" },
        { "entry given twice", true, "twice" },
        { "signed, a byte flipped", true, "damaged" },
        { "signed, truncated", true, "not a readable zip" },
        { "a byte flipped", false, "damaged" },
        { "truncated", false, "not a readable zip" },
        { "the other width's scripts damaged", false, "damaged" },
        { "an entry over the journal", false, "working files" },
        { "a folder in the way of a file", false, "in the way" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_archive_changes_no_installed_file(string name, bool withKey, string reason)
    {
        var before = InstallOld();
        var files = NewFiles();
        switch (name)
        {
            case "unsigned": Write(Update, files); break;
            case "signed with another key": WriteSigned(Update, files, OtherKey); break;
            case "manifest edited after signing":
                byte[] manifest = ManifestOf(files);
                var edited = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(manifest).Replace("res/added.ass", "res/addeD.ass"));
                Write(Update, files.Append(new Entry(ArchiveSignature.ManifestEntry, edited))
                    .Append(new Entry(ArchiveSignature.SignatureEntry, ArchiveSignature.Sign(manifest, Key))));
                break;
            case "file changed after signing":
                var changed = files.Select(e => e.Name == "lua64/Version.lua" ? File(e.Name, "return 'evil64'") : e).ToList();
                WriteSigned(Update, changed, Key, ManifestOf(files));
                break;
            case "file added after signing":
                WriteSigned(Update, files.Append(File("lua64/Evil.lua", "os.exit()")).ToList(), Key, ManifestOf(files));
                break;
            case "file left out after signing":
                WriteSigned(Update, files.Where(e => e.Name != "res/added.ass").ToList(), Key, ManifestOf(files));
                break;
            case "entry given twice":
                WriteSigned(Update, files.Append(File("lua64/Version.lua", "return 'second'")).ToList(), Key, ManifestOf(files));
                break;
            case "signed, a byte flipped": WriteSigned(Update, files, Key); FlipByteIn(Update, "res/ui.ass"); break;
            case "signed, truncated": WriteSigned(Update, files, Key); Truncate(Update); break;
            case "a byte flipped": Write(Update, files); FlipByteIn(Update, "res/ui.ass"); break;
            case "truncated": Write(Update, files); Truncate(Update); break;
            case "the other width's scripts damaged":
                // A 64-bit process installs only lua64/, yet a damaged lua/ still means a damaged download.
                Write(Update, files.Select(e => e.Name == "lua/Version.lua" ? Random(e.Name, 8_000, 3) : e));
                FlipByteIn(Update, "lua/Version.lua");
                break;
            case "an entry over the journal": Write(Update, files.Append(File(HotUpdateFiles.JournalName, "{}"))); break;
            case "a folder in the way of a file":
                Directory.CreateDirectory(Path.Combine(Data, "res", "added.ass"));
                before = TempFolder.Contents(Data);
                Write(Update, files);
                break;
            default: throw new ArgumentException(name);
        }
        var listing = TempFolder.Listing(Data);

        var ex = Assert.Throws<ArchiveException>(() => Install(withKey ? PublicKey(Key) : string.Empty));

        Assert.Contains(reason, ex.Message);
        Assert.Equal(before, TempFolder.Contents(Data));
        Assert.Equal(listing, TempFolder.Listing(Data));
        AssertNothingLeft();
    }

    [Theory]
    [InlineData(true, "return 'new 64'")]
    [InlineData(false, "return 'new 32'")]
    public void A_good_archive_replaces_its_files_keeps_the_rest_and_leaves_nothing_behind(bool is64Bit, string script)
    {
        InstallOld();
        var files = NewFiles();
        WriteSigned(Update, files, Key);
        string? journalSeen = null;
        _journalWritten = path => journalSeen = System.IO.File.ReadAllText(path);

        Install(PublicKey(Key), is64Bit);

        var installed = TempFolder.Contents(Data);
        Assert.Equal(new[] { "data_v3.txt", "lua/Version.lua", "res/added.ass", "res/keep.ass", "res/ui.ass" }, installed.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(script, Encoding.UTF8.GetString(installed["lua/Version.lua"]));
        Assert.Equal(files.Single(e => e.Name == "res/ui.ass").Data, installed["res/ui.ass"]);
        Assert.Equal("untouched", Encoding.UTF8.GetString(installed["res/keep.ass"]));
        Assert.DoesNotContain(installed.Keys, k => k.StartsWith(".signature", StringComparison.Ordinal));
        Assert.Contains("\"lua/Version.lua\"", journalSeen); // the moves were journalled before they began
        AssertNothingLeft();
    }

    [Fact]
    public void Without_a_key_a_signed_archive_installs_like_any_other()
    {
        InstallOld();
        WriteSigned(Update, NewFiles(), OtherKey);
        Install(string.Empty);
        Assert.Equal("return 'new 64'", System.IO.File.ReadAllText(Path.Combine(Data, "lua", "Version.lua")));
        Assert.False(Directory.Exists(Path.Combine(Data, ".signature")));
    }

    [Fact]
    public void The_packers_signed_archive_is_taken_with_its_key_and_refused_with_another()
    {
        InstallOld();
        string tree = _temp.Write("tree", NewFiles().Where(e => !e.Name.EndsWith('/')).Select(e => new KeyValuePair<string, byte[]>(e.Name, e.Data)));
        SignedArchiveWriter.Write(tree, Update, ConstMap.SecretKey, Key);

        var names = InfoZip.Names(Update);
        Assert.Contains(ArchiveSignature.ManifestEntry, names);
        Assert.Contains(ArchiveSignature.SignatureEntry, names);
        Assert.Throws<ArchiveException>(() => Install(PublicKey(OtherKey)));
        Install(PublicKey(Key));
        Assert.Equal("return 'new 64'", System.IO.File.ReadAllText(Path.Combine(Data, "lua", "Version.lua")));
    }

    [Fact]
    public void An_update_signed_with_openssl_and_zipped_with_Info_ZIP_is_taken()
    {
        // The format is plain enough to make by hand: the manifest, "openssl dgst -sha256 -sign", "zip -D -P".
        InstallOld();
        string pem = _temp["update-key.pem"];
        System.IO.File.WriteAllText(pem, UpdateSigningKeys.ExportPrivateKeyPem(Key));
        var files = NewFiles().Where(e => !e.Name.EndsWith('/')).ToList();
        string tree = _temp.Write("tree", files.Select(e => new KeyValuePair<string, byte[]>(e.Name, e.Data)));
        Directory.CreateDirectory(Path.Combine(tree, ".signature"));
        System.IO.File.WriteAllBytes(Path.Combine(tree, ArchiveSignature.ManifestEntry), ManifestOf(files));
        InfoZip.Ok(tree, "openssl", "dgst", "-sha256", "-sign", pem, "-out", ArchiveSignature.SignatureEntry, ArchiveSignature.ManifestEntry);
        InfoZip.Ok(tree, "zip", "-r", "-q", "-D", "-9", "-P", ConstMap.SecretKey, Update, ".");

        Install(PublicKey(Key));

        Assert.Equal(files.Single(e => e.Name == "res/ui.ass").Data, System.IO.File.ReadAllBytes(Path.Combine(Data, "res", "ui.ass")));
        AssertNothingLeft();
    }

    [Fact]
    public void A_failure_after_the_journal_is_written_keeps_the_staging_for_the_next_start()
    {
        var before = InstallOld();
        Write(Update, NewFiles());
        _journalWritten = _ => throw new IOException("the process died here");

        Assert.Throws<IOException>(() => Install(string.Empty));
        Assert.Equal(before, TempFolder.Contents(Data).Where(kv => !kv.Key.StartsWith(HotUpdateFiles.StagingName, StringComparison.Ordinal)
                                                                 && kv.Key != HotUpdateFiles.JournalName).ToDictionary());

        HotUpdateRecovery.Run(new DebugLog(_log.Log, new RunSettings(BuildSettings.Embedded)), Data);

        Assert.Equal("return 'new 64'", System.IO.File.ReadAllText(Path.Combine(Data, "lua", "Version.lua")));
        Assert.Equal("untouched", System.IO.File.ReadAllText(Path.Combine(Data, "res", "keep.ass")));
        AssertNothingLeft();
    }
}
