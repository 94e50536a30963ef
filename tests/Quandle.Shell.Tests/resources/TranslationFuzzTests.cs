using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Shell.Tests.Net;
using Quandle.Tests.Fuzzing;

namespace Quandle.Shell.Tests.Resources;

/// <summary>
/// Translation texts and chat word lists from damaged bytes (the demo game's language files cut, flipped, with line
/// breaks, escapes, byte-order marks and bytes that are not UTF-8 put in): the text asset decodes them, and the
/// tables come out as the format's rules read plainly give them, without an exception.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class TranslationFuzzTests
{
    private static readonly byte[][] Tokens =
    [
        .. new[] { "\r\n", "\r", "\n", "\\n", "\\", "\\\\n", "\r\n\r\n", "\t", "{1}", "%s" }.Select(t => Encoding.UTF8.GetBytes(t)),
        [0xEF, 0xBB, 0xBF], [0xC3], [0xFF, 0xFE], [0xED, 0xA0, 0x80], [0],
    ];

    [Fact]
    public void Damaged_translation_texts_read_by_the_rules_of_the_format()
    {
        var seeds = new[] { "language_en", "language_id" }
            .Select(n => File.ReadAllBytes(Path.Combine(RepoPaths.Root, "demo", "game", "languages", n + ".txt"))).ToList();
        var cases = new Mutator(0x4C414E47, Tokens).Cases(seeds, 3000);
        var faults = new List<string>();
        foreach (var bytes in cases)
        {
            try
            {
                string text = new TextAsset("language_xx", bytes).Text;
                var table = new Dictionary<string, string>();
                TranslationText.ReadPairs(text, table);
                var (pairs, words) = ByTheRules(bytes);
                bool samePairs = table.Count == pairs.Count && pairs.All(p => table.TryGetValue(p.Key, out var v) && v == p.Value);
                if (!samePairs) faults.Add($"{Convert.ToHexString(bytes)[..Math.Min(80, bytes.Length * 2)]}...: {table.Count} pairs, by the rules {pairs.Count}");
                if (!TranslationText.ReadWordList(text).SequenceEqual(words)) faults.Add($"{Convert.ToHexString(bytes)[..Math.Min(80, bytes.Length * 2)]}...: the word list differs");
            }
            catch (Exception e)
            {
                faults.Add($"{e.GetType().Name}: {e.Message}");
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} of {cases.Count} cases:\n" + string.Join("\n", faults.Take(20)));
    }

    /// <summary>
    /// The format read plainly: UTF-8 after an optional byte-order mark (bad bytes as replacement characters), lines
    /// split at CR LF only (a CR LF at the very end closes the last line), backslash-n a newline; pairs from the start (an odd last line left over), empty keys
    /// skipped, the first text of a key kept; every non-empty line a word.
    /// </summary>
    private static (List<KeyValuePair<string, string>> Pairs, List<string> Words) ByTheRules(byte[] bytes)
    {
        int skip = bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? 3 : 0;
        string text = new UTF8Encoding(false, false).GetString(bytes, skip, bytes.Length - skip);
        string[] lines = text.Split("\r\n").Select(l => l.Replace("\\n", "\n")).ToArray();
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) lines = lines[..^1];
        var pairs = new List<KeyValuePair<string, string>>();
        for (int i = 0; i + 1 < lines.Length; i += 2)
            if (lines[i].Length > 0 && pairs.All(p => p.Key != lines[i])) pairs.Add(new(lines[i], lines[i + 1]));
        var words = text.Length == 0 ? [] : lines.Where(l => l.Length > 0).ToList();
        return (pairs, words);
    }
}
