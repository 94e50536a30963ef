using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// The tags a label's text may carry: [rrggbb] or [rrggbbaa] start a colour and [-] returns to the previous
/// one; [b] [i] [u] [s] and their closing forms switch bold, italic, underline and strike-through. Anything
/// else in brackets is printed as it stands.
/// </summary>
public static class TextTags
{
    public enum Kind : byte { None, Color, PopColor, StyleOn, StyleOff }

    /// <summary>Reads a tag at <paramref name="start"/> (a '['); returns its length, 0 when there is none.</summary>
    public static int Parse(ReadOnlySpan<char> text, int start, out Kind kind, out Color32 color, out TextTagStyle style)
    {
        kind = Kind.None;
        color = default;
        style = TextTagStyle.None;
        if (start >= text.Length || text[start] != '[') return 0;
        int close = text[start..].IndexOf(']');
        if (close < 2 || close > 9) return 0;
        var body = text.Slice(start + 1, close - 1);
        if (body.Length == 1 && body[0] == '-') { kind = Kind.PopColor; return close + 1; }
        if (body.Length is 6 or 8 && TryHex(body, out color)) { kind = Kind.Color; return close + 1; }
        bool off = body[0] == '/';
        var name = off ? body[1..] : body;
        if (name.Length != 1) return 0;
        style = name[0] switch
        {
            'b' or 'B' => TextTagStyle.Bold,
            'i' or 'I' => TextTagStyle.Italic,
            'u' or 'U' => TextTagStyle.Underline,
            's' or 'S' => TextTagStyle.Strike,
            _ => TextTagStyle.None,
        };
        if (style == TextTagStyle.None) return 0;
        kind = off ? Kind.StyleOff : Kind.StyleOn;
        return close + 1;
    }

    /// <summary>The text without its tags (what a reader sees).</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int n = text[i] == '[' ? Parse(text, i, out _, out _, out _) : 0;
            if (n > 0) { i += n - 1; continue; }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool TryHex(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int i = 0; i < s.Length / 2; i++)
        {
            int hi = Hex(s[i * 2]), lo = Hex(s[i * 2 + 1]);
            if (hi < 0 || lo < 0) return false;
            b[i] = (byte)(hi << 4 | lo);
        }
        color = new Color32(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
