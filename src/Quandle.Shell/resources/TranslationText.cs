using System.Text.RegularExpressions;

namespace Framework;

/// <summary>
/// The translation text format and the chat word list format: lines separated by CR LF only (a lone LF
/// stays inside its line); the two characters backslash and "n" stand for a newline. A CR LF at the very
/// end closes the last line rather than opening an empty one, as in any text file, so a text's last key
/// without its text is ignored whether or not the file ends in a line break.
/// </summary>
public static partial class TranslationText
{
    [GeneratedRegex("\r\n")]
    private static partial Regex LineBreak();

    public static string[] SplitLines(string text)
    {
        var lines = LineBreak().Split(text);
        return text.EndsWith("\r\n", StringComparison.Ordinal) ? lines[..^1] : lines;
    }

    public static string Unescape(string line) => line.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Fills <paramref name="table"/> from pairs of lines, key then text. An odd last line is ignored, an
    /// empty key is skipped, and a repeated key keeps its first text.
    /// </summary>
    public static void ReadPairs(string text, Dictionary<string, string> table)
    {
        var lines = SplitLines(text);
        for (int i = 0; i < lines.Length - 1; i += 2)
        {
            string key = Unescape(lines[i]);
            if (key.Length == 0) continue;
            table.TryAdd(key, Unescape(lines[i + 1]));
        }
    }

    /// <summary>Every non-empty line, unescaped, in file order.</summary>
    public static string[] ReadWordList(string text)
    {
        if (text.Length == 0) return Array.Empty<string>();
        var words = new List<string>();
        foreach (var line in SplitLines(text))
        {
            string word = Unescape(line);
            if (word.Length > 0) words.Add(word);
        }
        return words.ToArray();
    }
}
