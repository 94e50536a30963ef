using Quandle.Shell.Tests;
using System.Text;
using Framework;

namespace Quandle.Shell.Tests.Archive;

/// <summary>
/// Wrong passwords and damaged archives fail cleanly: false, one error line naming the archive (and the
/// entry where one is at fault), and the installed files exactly as they were, with no staging left over.
/// </summary>
public sealed class DamagedArchiveTests
{
    public static TheoryData<string, string> Damages => new()
    {
        { "wrong password", "password" },
        { "flipped byte in an entry's data", "entry 'res/res.ass'" },
        { "flipped byte in stored data", "entry 'res/res.ass': the entry is damaged or the password is wrong (CRC mismatch)" },
        { "truncated to half", "not a readable zip archive" },
        { "central directory cut off", "not a readable zip archive" },
        { "not a zip at all", "not a readable zip archive" },
        { "empty file", "not a readable zip archive" },
        { "missing file", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedArchiveFailsAndLeavesTheInstallAsItWas(string damage, string reported)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        string source = temp.Write("source", GameTree.Files(extraFiles: 30));
        string archive = temp["data_v3_hotfix.data"];
        string key = damage == "wrong password" ? "0123456789abcdef" : ConstMap.SecretKey;
        // Stored entries have no deflate checks of their own: only the CRC can catch a changed byte.
        string level = damage.Contains("stored", StringComparison.Ordinal) ? "-0" : "-9";
        InfoZip.Ok(source, "zip", "-r", "-q", level, "-P", key, archive, ".");
        Damage(archive, damage);
        string target = temp.Write("install",
        [
            new("lua/Main.lua", Encoding.UTF8.GetBytes("return 'old'")),
            new("res/res.ass", Encoding.UTF8.GetBytes("old bundle")),
            new("data_v3.txt", Encoding.UTF8.GetBytes("1250")),
        ]);
        var before = TempFolder.Contents(target);
        var listingBefore = TempFolder.Listing(target);

        Assert.False(ZipFileUtility.Decompress(log.Log, archive, target, true));

        Assert.Equal(listingBefore, TempFolder.Listing(target));
        foreach (var (path, content) in TempFolder.Contents(target)) Assert.Equal(before[path], content);
        string line = Assert.Single(log.ErrorsMentioning(archive));
        Assert.StartsWith("FileUtility.Decompress: archive '" + archive + "'", line);
        Assert.Contains(reported, line);
    }

    private static void Damage(string archive, string damage)
    {
        byte[] bytes = File.ReadAllBytes(archive);
        switch (damage)
        {
            case "wrong password":
                return;
            case "flipped byte in an entry's data":
            case "flipped byte in stored data":
                // The barely compressible bundle is most of the archive; its data spans the middle.
                int middle = IndexOfName(bytes, "res/res.ass") + 200_000 / 2;
                bytes[middle] ^= 0x5A;
                break;
            case "truncated to half":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "central directory cut off":
                bytes = bytes[..(bytes.Length - 30)];
                break;
            case "not a zip at all":
                new Random(3).NextBytes(bytes);
                break;
            case "empty file":
                bytes = [];
                break;
            case "missing file":
                File.Delete(archive);
                return;
        }
        File.WriteAllBytes(archive, bytes);
    }

    private static int IndexOfName(byte[] bytes, string name)
    {
        int at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(name));
        Assert.True(at >= 0, name);
        return at;
    }
}
