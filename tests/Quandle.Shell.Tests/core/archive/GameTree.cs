using System.Text;

namespace Quandle.Shell.Tests.Archive;

/// <summary>
/// The shape of a resource archive: both script variants, bundles (one large and barely compressible),
/// the version marker at the root, an empty folder and a non-ASCII name. Extra files push an archive
/// over the size at which unpacking goes parallel.
/// </summary>
public static class GameTree
{
    public static List<KeyValuePair<string, byte[]>> Files(int extraFiles = 0, int seed = 1)
    {
        var random = new Random(seed);
        byte[] Bytes(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

        var files = new List<KeyValuePair<string, byte[]>>
        {
            new("lua/Main.lua", Text("-- built for 32-bit\nreturn 32\n")),
            new("lua/sub/Util.lua", Text("-- util 32\n")),
            new("lua64/Main.lua", Text("-- built for 64-bit\nreturn 64\n")),
            new("lua64/sub/Util.lua", Text("-- util 64\n")),
            new("res/res.ass", Bytes(300_000)),
            new("res/ui/login.ass", Text(string.Concat(Enumerable.Repeat("login view template ", 4000)))),
            new("res/empty.ass", Array.Empty<byte>()),
            new("empty/", Array.Empty<byte>()),
            new("文本/说明.txt", Text("正在解压游戏资源")),
            new("data_v3.txt", Text("1250")),
        };
        for (int i = 0; i < extraFiles; i++)
            files.Add(new($"res/extra/file{i:D3}.ass", Bytes(random.Next(0, 20_000))));
        return files;
    }

    /// <summary>What a process of the given width should find in the target after unpacking these files.</summary>
    public static Dictionary<string, byte[]> Expected(IEnumerable<KeyValuePair<string, byte[]>> files, bool is64Bit)
    {
        var expected = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, content) in files)
        {
            if (path.EndsWith('/')) continue;
            if (path.StartsWith(is64Bit ? "lua/" : "lua64/", StringComparison.Ordinal)) continue;
            string target = is64Bit && path.StartsWith("lua64/", StringComparison.Ordinal) ? "lua/" + path["lua64/".Length..] : path;
            expected[target] = content;
        }
        return expected;
    }
}
