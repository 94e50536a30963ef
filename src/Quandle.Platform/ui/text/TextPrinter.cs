using System.Numerics;
using Quandle.Platform.Render;

namespace Quandle.Platform.Ui;

/// <summary>
/// Lays text out in lines: word wrap at spaces (and between Chinese or Japanese characters), breaking a
/// word that is wider than the line, explicit line breaks, tags, letter and line spacing, and a height or
/// line-count limit past which lines are left out. Works on reused buffers: printing allocates nothing
/// once the buffers have grown.
/// </summary>
public sealed class TextPrinter
{
    private readonly List<Color32> _colorStack = new();

    public void Print(ReadOnlySpan<char> text, in TextSettings s, TextLayout layout)
    {
        layout.Clear();
        layout.LineHeight = s.LineHeight;
        layout.SpacingY = s.SpacingY;
        s.Atlas.Request(text);
        _colorStack.Clear();
        var glyphs = layout.GlyphList;
        var lines = layout.LineList;
        Color32 color = Color32.White;
        var style = TextTagStyle.None;
        float lineHeight = s.LineHeight;
        float x = 0;
        int lineStart = 0;
        int breakAt = -1; // glyph index before which the line may wrap
        int line = 0;
        if (!LineFits(0, s, lineHeight))
        {
            layout.Fits = text.Length == 0;
            return;
        }

        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                if (!NewLine(layout, s, ref line, ref lineStart, glyphs.Count, endsByWrap: false, lineHeight))
                {
                    layout.FittedLength = i;
                    layout.Fits = false;
                    Finish(layout, s, line, lineStart);
                    return;
                }
                x = 0;
                breakAt = -1;
                continue;
            }
            if (c == '\r') continue;
            if (s.Encoding && c == '[')
            {
                int n = TextTags.Parse(text, i, out var kind, out var tagColor, out var tagStyle);
                if (n > 0)
                {
                    switch (kind)
                    {
                        case TextTags.Kind.Color: _colorStack.Add(color); color = tagColor; break;
                        case TextTags.Kind.PopColor:
                            if (_colorStack.Count > 0) { color = _colorStack[^1]; _colorStack.RemoveAt(_colorStack.Count - 1); }
                            break;
                        case TextTags.Kind.StyleOn: style |= tagStyle; break;
                        case TextTags.Kind.StyleOff: style &= ~tagStyle; break;
                    }
                    i += n - 1;
                    continue;
                }
            }
            int cp = c;
            int sourceIndex = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            if (cp == '\t') cp = ' ';
            if (cp < 32) continue;
            var g = s.Atlas.Get(cp);
            float advance = g.Advance * s.Scale;
            bool blank = cp is ' ' or 0x3000;
            bool wide = IsWideBreakable(cp);
            if (wide) breakAt = glyphs.Count;

            if (s.MaxWidth > 0 && !blank && glyphs.Count > lineStart && x + advance > s.MaxWidth + 0.01f)
            {
                int wrapFrom = breakAt > lineStart ? breakAt : glyphs.Count;
                int wrapSource = wrapFrom < glyphs.Count ? glyphs[wrapFrom].SourceIndex : sourceIndex;
                if (!NewLine(layout, s, ref line, ref lineStart, wrapFrom, endsByWrap: true, lineHeight))
                {
                    glyphs.RemoveRange(wrapFrom, glyphs.Count - wrapFrom);
                    layout.FittedLength = wrapSource;
                    layout.Fits = false;
                    Finish(layout, s, line, lineStart);
                    return;
                }
                // The glyphs after the break move to the new line.
                x = 0;
                for (int k = wrapFrom; k < glyphs.Count; k++)
                {
                    var moved = glyphs[k];
                    moved.X = x;
                    moved.Line = line;
                    glyphs[k] = moved;
                    x += moved.Advance + s.SpacingX;
                }
                breakAt = -1;
            }

            glyphs.Add(new PrintedGlyph
            {
                Codepoint = cp,
                X = x,
                Advance = advance,
                Line = line,
                SourceIndex = sourceIndex,
                TagColor = color,
                Style = style,
            });
            x += advance + s.SpacingX;
            if (blank || wide) breakAt = glyphs.Count;
        }
        layout.FittedLength = text.Length;
        Finish(layout, s, line, lineStart);
    }

    private static bool LineFits(int lineIndex, in TextSettings s, float lineHeight)
    {
        if (s.MaxLines > 0 && lineIndex >= s.MaxLines) return false;
        if (s.MaxHeight <= 0) return true;
        float bottom = (lineIndex + 1) * lineHeight + lineIndex * s.SpacingY;
        return bottom <= s.MaxHeight + 0.01f;
    }

    /// <summary>Closes the current line at glyph <paramref name="end"/> and opens the next, if it fits.</summary>
    private static bool NewLine(TextLayout layout, in TextSettings s, ref int line, ref int lineStart, int end, bool endsByWrap, float lineHeight)
    {
        CloseLine(layout, lineStart, end, endsByWrap);
        if (!LineFits(line + 1, s, lineHeight)) return false;
        line++;
        lineStart = end;
        return true;
    }

    private static void CloseLine(TextLayout layout, int start, int end, bool endsByWrap)
    {
        var glyphs = layout.GlyphList;
        float width = 0;
        for (int k = start; k < end; k++)
        {
            var g = glyphs[k];
            if (!g.IsBlank) width = Math.Max(width, g.X + g.Advance);
        }
        layout.LineList.Add(new PrintedLine { FirstGlyph = start, GlyphCount = end - start, Width = width, EndsByWrap = endsByWrap });
    }

    private static void Finish(TextLayout layout, in TextSettings s, int line, int lineStart)
    {
        var lines = layout.LineList;
        var glyphs = layout.GlyphList;
        // The current line is still open unless printing stopped at its end for lack of room.
        if (lines.Count == line) CloseLine(layout, lineStart, glyphs.Count, false);
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        int n = lines.Count;
        bool empty = glyphs.Count == 0 && n <= 1;
        float h = empty ? 0 : n * layout.LineHeight + (n - 1) * s.SpacingY;
        layout.PrintedSize = new Vector2(w, h);
    }

    /// <summary>Characters between which a line may break without a space (CJK ideographs, kana, full-width forms).</summary>
    private static bool IsWideBreakable(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
