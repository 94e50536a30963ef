using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

public sealed class LabelTests : IDisposable
{
    private static readonly UiFont s_font = UiFont.FromSystem("DejaVu Sans");
    private readonly UiScene _s = new();

    public LabelTests() => _s.Ui.DefaultFont = s_font;

    public void Dispose() => _s.Dispose();

    private UiLabel Label(string text, int size = 20, UiLabelOverflow overflow = UiLabelOverflow.ResizeFreely) =>
        _s.Label("l", _s.Root, text, size, overflow);

    [Fact]
    public void Printed_size_is_one_line_box_per_line_and_scales_with_the_font_size()
    {
        var small = Label("Hamburgefonstiv");
        var big = Label("Hamburgefonstiv", 40);
        Assert.Equal(20, small.PrintedSize.Y);
        Assert.InRange(small.PrintedSize.X, 100, 200);
        Assert.InRange(big.PrintedSize.X / small.PrintedSize.X, 1.9f, 2.1f);

        var three = Label("a\nb\nc");
        three.SpacingY = 4;
        Assert.Equal(3 * 20 + 2 * 4, three.PrintedSize.Y);
        Assert.Equal(Vector2.Zero, Label("").PrintedSize);
    }

    [Fact]
    public void Letter_spacing_goes_between_characters_only()
    {
        var plain = Label("HHHH");
        var spaced = Label("HHHH");
        spaced.SpacingX = 3;
        Assert.Equal(plain.PrintedSize.X + 9, spaced.PrintedSize.X);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_breaks_words_longer_than_the_line()
    {
        var probe = Label("aaa bbb");
        float twoWords = probe.PrintedSize.X;
        var l = Label("aaa bbb ccc", overflow: UiLabelOverflow.ResizeHeight);
        l.Width = (int)MathF.Ceiling(twoWords) + 2;
        var lines = l.Layout.Lines;
        Assert.Equal(2, lines.Count);
        Assert.Equal("aaa bbb ", Chars(l, lines[0]));
        Assert.Equal("ccc", Chars(l, lines[1]));
        Assert.Equal(40, l.Height);

        var word = Label(new string('m', 40), overflow: UiLabelOverflow.ResizeHeight);
        word.Width = 100;
        Assert.True(word.Layout.Lines.Count > 2);
        Assert.All(word.Layout.Lines, line => Assert.True(line.Width <= 100, $"line of width {line.Width}"));
        Assert.Equal(40, word.Layout.Glyphs.Count);
    }

    [Fact]
    public void Overflow_methods_fit_the_text_each_their_own_way()
    {
        const string text = "one two three four five six seven eight nine ten";
        var free = Label(text);
        Assert.Single(free.Layout.Lines);
        Assert.Equal((int)MathF.Ceiling(free.PrintedSize.X), free.Width);
        Assert.Equal(20, free.Height);

        var height = Label(text, overflow: UiLabelOverflow.ResizeHeight);
        height.SetDimensions(120, 10);
        Assert.Equal(120, height.Width);
        Assert.Equal(height.Layout.Lines.Count * 20, height.Height);
        Assert.True(height.Layout.Lines.Count >= 3);

        var clamp = Label(text, overflow: UiLabelOverflow.ClampContent);
        clamp.SetDimensions(120, 45);
        Assert.Equal(2, clamp.Layout.Lines.Count);
        Assert.False(clamp.Layout.Fits);
        Assert.Equal(new Vector2(120, 45), clamp.LocalSize);

        var shrink = Label(text, overflow: UiLabelOverflow.ShrinkContent);
        shrink.SetDimensions(120, 45);
        Assert.True(shrink.FinalFontSize < 20);
        Assert.True(shrink.Layout.Fits);
        Assert.True(shrink.PrintedSize.Y <= 45);
        shrink.Text = "fits";
        Assert.Equal(20, shrink.FinalFontSize);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_unknown_brackets_print()
    {
        var l = Label("[ff0000]A[-]B[zz]");
        l.Color = new Color(1, 1, 1, 0.5f);
        var glyphs = l.Layout.Glyphs;
        Assert.Equal("AB[zz]", new string(glyphs.Select(g => (char)g.Codepoint).ToArray()));
        var geo = l.BuildGeometry();
        Assert.Equal(new Color32(255, 0, 0, 128), geo.Colors[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), geo.Colors[4]);

        l.SupportEncoding = false;
        Assert.Equal("[ff0000]A[-]B[zz]".Length, l.Layout.Glyphs.Count);
        Assert.Equal("redgreen", TextTags.Strip("[ff0000]red[-][00ff0080]green[-]"));
    }

    [Fact]
    public void Effects_draw_their_copies_first_in_the_effect_colour()
    {
        var l = Label("HI");
        int plain = l.BuildGeometry().QuadCount;
        l.Effect = UiLabelEffect.Outline;
        l.EffectColor = new Color(0, 0, 1, 0.5f);
        l.Alpha = 0.5f;
        var geo = l.BuildGeometry();
        Assert.Equal(plain * 5, geo.QuadCount);
        Assert.Equal(new Color32(0, 0, 255, 64), geo.Colors[0]);
        Assert.Equal(255, geo.Colors[^1].R);

        l.Effect = UiLabelEffect.Shadow;
        l.EffectDistance = new Vector2(3, 2);
        geo = l.BuildGeometry();
        Assert.Equal(plain * 2, geo.QuadCount);
        // The shadow sits right of and below the glyph it belongs to.
        Assert.Equal(geo.Positions[plain * 4] + new Vector2(3, -2), geo.Positions[0]);
    }

    [Fact]
    public void The_gradient_runs_from_the_top_colour_to_the_bottom_colour()
    {
        var l = Label("H", 40);
        l.ApplyGradient = true;
        l.GradientTop = new Color(1, 0, 0);
        l.GradientBottom = new Color(0, 0, 1);
        var geo = l.BuildGeometry();
        // Vertex 1 is the glyph's top-left, vertex 0 its bottom-left.
        var top = geo.Colors[1];
        var bottom = geo.Colors[0];
        Assert.True(top.R > 150 && top.B < 100, $"top {top}");
        Assert.True(bottom.B > 150 && bottom.R < 100, $"bottom {bottom}");
    }

    [Theory]
    [InlineData(UiTextAlignment.Left)]
    [InlineData(UiTextAlignment.Center)]
    [InlineData(UiTextAlignment.Right)]
    public void Lines_align_within_the_box(UiTextAlignment align)
    {
        var l = Label("Hi", overflow: UiLabelOverflow.ClampContent);
        l.Pivot = UiPivot.TopLeft;
        l.SetDimensions(200, 40);
        l.Alignment = align;
        var g = l.BuildGeometry();
        float ink = l.PrintedSize.X;
        float expectedLeft = align switch { UiTextAlignment.Right => 200 - ink, UiTextAlignment.Center => (200 - ink) / 2, _ => 0 };
        Assert.InRange(g.BoundsMin.X, expectedLeft - 2, expectedLeft + 3);
        // The first line hangs from the top edge.
        Assert.InRange(g.BoundsMax.Y, -8, 0);
    }

    [Fact]
    public void Justified_lines_reach_both_edges_except_the_last_and_line_limits_drop_lines()
    {
        var l = Label("aa bb cc dd ee ff gg hh", overflow: UiLabelOverflow.ResizeHeight);
        l.Pivot = UiPivot.TopLeft;
        l.Width = 70;
        l.Alignment = UiTextAlignment.Justified;
        var lines = l.Layout.Lines;
        Assert.True(lines.Count >= 3);
        var g = l.BuildGeometry();
        // Quads of the first line (its top band) end at the right edge; the last line's do not.
        var first = g.Positions.ToArray().Where(p => p.Y > -20).Max(p => p.X);
        var last = g.Positions.ToArray().Where(p => p.Y < -(lines.Count - 1) * 20).Max(p => p.X);
        Assert.InRange(first, 66, 71);
        Assert.True(last < first - 10, $"last line ends at {last}");

        l.MaxLineCount = 2;
        Assert.Equal(2, l.Layout.Lines.Count);
        Assert.Equal(40, l.Height);
    }

    [Fact]
    public void Underline_and_strike_tags_draw_bars_under_and_through_the_text()
    {
        var plain = Label("ab");
        int glyphQuads = plain.BuildGeometry().QuadCount;
        var l = Label("[u]ab[/u][s]c[/s]");
        var g = l.BuildGeometry();
        // One bar per underlined or struck character.
        Assert.Equal(glyphQuads + 1 + 3, g.QuadCount);
    }

    [Fact]
    public void Wrap_reports_the_part_that_fits_and_ellipsis_clamping_shortens_it()
    {
        var l = Label("", overflow: UiLabelOverflow.ClampContent);
        l.SetDimensions(100, 20);
        Assert.True(l.Wrap("short", out var all));
        Assert.Equal("short", all);
        l.ClampWithEllipsis("short");
        Assert.Equal("short", l.Text);

        const string longText = "a sentence far too long for one line";
        Assert.False(l.Wrap(longText, out var part));
        Assert.StartsWith(part, longText);
        Assert.True(part.Length > 0 && part.Length < longText.Length);
        l.ClampWithEllipsis(longText);
        Assert.Equal(part[..^1] + "...", l.Text);

        // Nothing fits a box lower than one line: the text stays as given.
        l.SetDimensions(100, 10);
        l.ClampWithEllipsis(longText);
        Assert.Equal(longText, l.Text);
    }

    [Fact]
    public void Chinese_comes_from_a_fallback_face_when_the_system_has_one()
    {
        string? cjk = FontLocator.TryFind("DejaVu Sans:charset=4e2d 6587", out _);
        bool hasFallback = cjk is not null && !cjk.Contains("DejaVu", StringComparison.Ordinal);
        var l = Label("中文 ok");
        var glyphs = l.Layout.Glyphs;
        var atlas = s_font.GetAtlas(UiFontStyle.Normal, 20);
        Assert.Equal(hasFallback, !atlas.Get('中').Missing);
        Assert.Equal(hasFallback, s_font.Fallbacks.Count > 0);
        // A missing glyph prints as nothing but does not stop the text.
        Assert.Equal(5, glyphs.Count);
        Assert.False(atlas.Get('o').Missing);
    }

    [Fact]
    public void Styles_use_their_own_faces_or_are_synthesised()
    {
        var l = Label("Bold");
        float normal = l.PrintedSize.X;
        l.FontStyle = UiFontStyle.Bold;
        Assert.True(s_font.HasFace(UiFontStyle.Bold));
        Assert.True(l.PrintedSize.X > normal);
        Assert.NotSame(s_font.GetAtlas(UiFontStyle.Normal, 20), s_font.GetAtlas(UiFontStyle.Bold, 20));

        var only = new UiFont("regular only", s_font.Regular);
        Assert.Same(only.GetAtlas(UiFontStyle.Normal, 20), only.GetAtlas(UiFontStyle.Italic, 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => l.FontStyle = (UiFontStyle)4);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_size_the_label_has_on_screen()
    {
        var l = Label("Sharp");
        float units = l.PrintedSize.X;
        _s.Draw();
        var page1280 = l.MainTexture;
        _s.Screen.Width = 1920;
        _s.Screen.Height = 1080;
        _s.Draw();
        Assert.NotSame(page1280, l.MainTexture);
        Assert.Same(s_font.GetAtlas(UiFontStyle.Normal, 30).Page, l.MainTexture);
        Assert.Equal(units, l.PrintedSize.X);
    }

    [Fact]
    public void A_growing_glyph_page_makes_its_labels_refill_their_texture_coordinates()
    {
        var font = new UiFont("growth", s_font.Regular);
        var l = Label("A", 200);
        l.Font = font;
        _s.Draw();
        var atlas = font.GetAtlas(UiFontStyle.Normal, 200);
        var before = l.Geometry.Uvs[2];
        int width = atlas.Page.Width;
        // Enough large glyphs (Latin, Greek, Cyrillic) to overflow the first page.
        var many = string.Concat(Enumerable.Range(0x100, 0x17F - 0x100).Concat(Enumerable.Range(0x391, 0x3C9 - 0x391)).Concat(Enumerable.Range(0x410, 0x44F - 0x410)).Select(c => (char)c));
        atlas.Request(many);
        Assert.True(atlas.Page.Width > width);
        _s.Draw();
        var after = l.Geometry.Uvs[2];
        Assert.Equal(before.X * width / atlas.Page.Width, after.X, 4);
        Assert.Equal(before.Y * width / atlas.Page.Height, after.Y, 4);
    }

    [Fact]
    public async Task Glyphs_prepared_ahead_land_on_the_page_as_glyphs_rasterised_when_asked()
    {
        // Two fonts over their own faces of one file: one has part of the text prepared (on another thread, as a
        // host does at start-up), the other rasterises it all when asked. Both pages and all glyphs come out alike,
        // a codepoint neither face has included.
        string file = FontLocator.Find("DejaVu Sans");
        var prepared = new UiFont("prepared", FontFace.FromFile(file));
        var plain = new UiFont("plain", FontFace.FromFile(file));
        await Task.Run(() => prepared.Prepare(UiFontStyle.Normal, 40, "Qad \u4E2D"));
        const string text = "Quandle \u4E2Dn";
        var a = prepared.GetAtlas(UiFontStyle.Normal, 40);
        var b = plain.GetAtlas(UiFontStyle.Normal, 40);
        a.Request(text);
        b.Request(text);
        foreach (char c in text) Assert.Equal(b.Get(c), a.Get(c));
        Assert.True(a.Get('\u4E2D').Missing);
        Assert.Equal(b.Page.Pixels, a.Page.Pixels);
    }

    [Fact]
    public void Bad_font_files_are_refused_with_their_name()
    {
        var dir = Directory.CreateTempSubdirectory("quandle-font-").FullName;
        try
        {
            string junk = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(junk, new byte[100]);
            var ex = Assert.Throws<InvalidDataException>(() => FontFace.FromFile(junk));
            Assert.Contains("junk.ttf", ex.Message);
            string ttc = Path.Combine(dir, "set.ttc");
            File.WriteAllBytes(ttc, "ttcf"u8.ToArray().Concat(new byte[20]).ToArray());
            Assert.Contains("collections", Assert.Throws<InvalidDataException>(() => FontFace.FromFile(ttc)).Message);
            Assert.Throws<FileNotFoundException>(() => FontFace.FromFile(Path.Combine(dir, "none.ttf")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_label_that_cannot_be_filled_logs_once_and_tries_again_after_a_change()
    {
        var l = Label("x");
        l.Modifier = t => throw new InvalidOperationException("modifier broke");
        _s.Draw();
        _s.Draw();
        Assert.Single(_s.Sink.Lines, e => e.Message.Contains("modifier broke"));
        l.Modifier = null;
        _s.Draw();
        Assert.True(l.Geometry.QuadCount > 0);
    }

    private static string Chars(UiLabel l, PrintedLine line) =>
        new(l.Layout.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount).Select(g => (char)g.Codepoint).ToArray());
}
