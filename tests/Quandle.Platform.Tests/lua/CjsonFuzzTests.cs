using System.Text;
using Quandle.Platform.Lua;
using Quandle.Tests.Fuzzing;

namespace Quandle.Platform.Tests.Lua;

/// <summary>
/// cjson.decode on a few thousand damaged JSON texts, against Debian's lua-cjson C module on the same cases:
/// the same value, or the same error message, for every one.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class CjsonFuzzTests
{
    private static readonly string[] Seeds =
    [
        """{"name":"player","chips":1250,"items":[1,2,3],"vip":true,"guild":null,"ratio":0.75}""",
        """[{"id":1,"tags":["a","b"]},{"id":2,"tags":[]},{}]""",
        """{"text":"\u4e2d\u6587 caf\u00e9 \ud83d\ude00","esc":"\"\\\/\n\t\b\f\r"}""",
        """{"n":[0,-0,1e5,-1.5E-3,123456789012,9007199254740993,0.1,1E400,-7]}""",
        """ { "deep" : [ [ [ { "k" : [ null , true , false ] } ] ] ] , "e" : "" } """,
        "[\"caf\u00e9\",\"\\u0041\\u00e9\",\"x\\uD834\\uDD1Ey\"]",
    ];

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "\"", "\\", "\\u", "\\ud800", "\\udc00", "\\u00", "{", "}", "[", "]", ",", ":", "true", "false", "null",
            "-", "+", "e", "E+", ".", "0", "01", "0x", "1e400", "Infinity", "-inf", "NaN", "nan(1)", " ", "\t", "\r\n",
        }.Select(t => Encoding.UTF8.GetBytes(t)),
        [0], [0xC3], [0xFF], [0xEF, 0xBB, 0xBF], [0xED, 0xA0, 0x80],
    ];

    [Fact]
    public void Damaged_json_decodes_or_fails_exactly_as_lua_cjson_does()
    {
        var mutator = new Mutator(seed: 0x4A534F4E, Tokens);
        var cases = mutator.Cases(Seeds.Select(Encoding.UTF8.GetBytes).ToList(), 4000);
        string file = Path.Combine(Path.GetTempPath(), $"quandle-cjson-fuzz-{Environment.ProcessId}.txt");
        File.WriteAllLines(file, cases.Select(Convert.ToHexString));
        try
        {
            string prelude = $"FUZZ_CASES = '{file.Replace("\\", "/")}'";
            string[] peer = LuaPeer.RunPeer("cjson_fuzz.lua", prelude);
            using var vm = new LuaVm();
            LuaNativeLibraries.OpenAll(vm);
            string[] ours = LuaPeer.RunOurs(vm, "cjson_fuzz.lua", prelude);

            Assert.Equal(cases.Count + cases.Count / 4, peer.Length);
            var diffs = LuaPeer.Differences(peer, ours);
            Assert.True(diffs.Count == 0, $"{diffs.Count} of {peer.Length} outcomes differ:\n" + string.Join("\n", diffs.Take(30)));
            // Both accept some and refuse some: the cases reach past the first byte.
            Assert.InRange(peer.Count(l => l.Contains(" ok ") && !l.Contains(" ok nil \"")), cases.Count / 10, cases.Count * 9 / 10);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
