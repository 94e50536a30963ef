using Quandle.Shell.Tests;
using Framework;

namespace Quandle.Shell.Tests.Archive;

/// <summary>Which script folder a process keeps, and that only the top-level script folders are special.</summary>
public sealed class ScriptVariantTests
{
    public static TheoryData<string[], bool, string[]> Cases => new()
    {
        { ["lua64/"], true, ["lua/"] },
        { ["lua64/"], false, [] },
        { ["lua/"], true, [] },
        { ["lua/"], false, ["lua/"] },
        { ["lua/a.lua", "lua64/a.lua"], true, ["lua/", "lua/a.lua"] },
        { ["lua/a.lua", "lua64/a.lua"], false, ["lua/", "lua/a.lua"] },
        { ["res/lua64/x.txt", "lua64x/y.txt"], true, ["lua64x/", "lua64x/y.txt", "res/", "res/lua64/", "res/lua64/x.txt"] },
        { ["res/lua/x.txt"], true, ["res/", "res/lua/", "res/lua/x.txt"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AProcessKeepsItsOwnVariantUnderLua(string[] entries, bool is64Bit, string[] installed)
    {
        using var temp = new TempFolder();
        string archive = temp["scripts.data"];
        CraftedArchive.Write(archive, entries.Select(e => new CraftedArchive.Entry(e, e.EndsWith('/') ? "" : e)).ToArray());
        string target = temp["install"];

        Assert.True(ZipFileUtility.Decompress(TestLogs.Quiet(), archive, target, is64Bit));

        Assert.Equal(installed, TempFolder.Listing(target));
        foreach (var (path, content) in TempFolder.Contents(target))
        {
            string variant = is64Bit && path.StartsWith("lua/", StringComparison.Ordinal) ? "lua64/" + path[4..] : path;
            Assert.Equal(variant, System.Text.Encoding.UTF8.GetString(content));
        }
    }
}
