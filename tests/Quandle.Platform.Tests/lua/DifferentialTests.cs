using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua;

/// <summary>Our bit and cjson libraries against Debian's lua5.1 with lua-bitop and lua-cjson, on the same inputs.</summary>
public sealed class DifferentialTests
{
    private static LuaVm NewVm()
    {
        var vm = new LuaVm();
        LuaNativeLibraries.OpenAll(vm);
        return vm;
    }

    private static void AssertSame(string script, ISet<string>? knownDifferences = null)
    {
        string[] peer = LuaPeer.RunPeer(script);
        using var vm = NewVm();
        string[] ours = LuaPeer.RunOurs(vm, script);
        Assert.True(peer.Length > 30, "the peer printed too little: " + string.Join("\n", peer));
        var diffs = LuaPeer.Differences(peer, ours, knownDifferences);
        Assert.True(diffs.Count == 0, $"{diffs.Count} of {peer.Length} lines differ:\n" + string.Join("\n", diffs.Take(40)));
    }

    [Fact]
    public void Bit_operations_match_lua_bitop() => AssertSame("bit_cases.lua");

    [Fact]
    public void The_51_layer_matches_lua51() => AssertSame("compat_cases.lua");

    [Fact]
    public void Json_encoding_decoding_and_settings_match_lua_cjson() => AssertSame("cjson_cases.lua", new HashSet<string>
    {
        // NaN and infinity written with encode_invalid_numbers on: the C library prints what printf gives
        // ("-inf" for +inf on this platform); we write nan, inf and -inf.
        "eim on",
        // {[0]=1}: Lua 5.1 keeps that key as -0 and the C library writes "-0"; Lua 5.4 keys are integers.
        "encode 24", "safe encode 24",
        // integers are written in full ("9007199254740992"), where the C library writes every number with %.14g.
        "encode 44", "safe encode 44",
        // a bad ratio is argument #2; the C library names it #1.
        "sparse neg",
    });
}
