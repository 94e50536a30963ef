using System.Text;
using Framework;

namespace Quandle.Packer;

/// <summary>
/// Checks a translation text before it is packed: it must be UTF-8; a file whose lines all end in a bare
/// LF (an editor's or a checkout's habit) or all in a bare CR (old Mac editors) gets CR LF, since the format
/// separates lines by CR LF only; keys that repeat and an odd last line are reported, because the shell
/// ignores them. A file gives the same table and the same warnings whichever of the three line ends it uses.
/// </summary>
public static class LanguageText
{
    public static byte[] Prepare(byte[] bytes, string relative, IPackProgress progress, List<PackError> errors)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            errors.Add(new PackError(relative, $"not UTF-8 text (bad byte at {ex.Index})"));
            return bytes;
        }
        bool hasCrLf = text.Contains("\r\n", StringComparison.Ordinal);
        string bare = text.Replace("\r\n", "", StringComparison.Ordinal);
        bool hasBareLf = bare.Contains('\n'), hasBareCr = bare.Contains('\r');
        if (!hasCrLf && hasBareLf != hasBareCr)
        {
            string end = hasBareLf ? "\n" : "\r";
            text = text.Replace(end, "\r\n", StringComparison.Ordinal);
            progress.Note($"{relative}: line ends changed from {(hasBareLf ? "LF" : "CR")} to CR LF");
        }
        else if (hasBareLf || hasBareCr)
        {
            progress.Warning(relative, "mixes line ends (CR LF, bare LF, bare CR); only CR LF ends a line in a translation text");
        }

        var lines = TranslationText.SplitLines(text);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < lines.Length; i += 2)
        {
            string key = TranslationText.Unescape(lines[i]);
            if (key.Length == 0) continue;
            if (seen.TryGetValue(key, out int first)) progress.Warning(relative, $"line {i + 1}: the key '{key}' repeats line {first}; the first text is kept");
            else seen[key] = i + 1;
        }
        if (lines.Length % 2 == 1 && lines[^1].Length > 0)
            progress.Warning(relative, $"line {lines.Length}: '{lines[^1]}' has no text line after it and is ignored");
        return Encoding.UTF8.GetBytes(text);
    }
}
