namespace Quandle.Platform.Ui;

/// <summary>
/// A dynamic font: a face per style (a style without its own face is drawn from the regular one, slanted
/// or thickened) and fallback faces for codepoints the styled face lacks. Glyph atlases are made per
/// style and pixel size when first asked for, and kept.
/// </summary>
public sealed class UiFont
{
    private static readonly Lazy<UiFont> s_systemDefault = new(() => FromSystem());
    private readonly FontFace?[] _styleFaces = new FontFace?[4];
    private readonly List<FontFace> _fallbacks = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();

    public UiFont(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        _styleFaces[0] = regular;
        _styleFaces[1] = bold;
        _styleFaces[2] = italic;
        _styleFaces[3] = boldItalic;
    }

    public string Name { get; }

    public FontFace Regular => _styleFaces[0]!;

    public IReadOnlyList<FontFace> Fallbacks => _fallbacks;

    /// <summary>Adds a face asked when none before it has a codepoint. Only before the first atlas is made.</summary>
    public void AddFallback(FontFace face)
    {
        if (_atlases.Count > 0) throw new InvalidOperationException($"font {Name}: fallbacks must be added before the font is first used");
        _fallbacks.Add(face);
    }

    /// <summary>True when the style has a face of its own (otherwise it is synthesised from the regular face).</summary>
    public bool HasFace(UiFontStyle style) => _styleFaces[(int)style] is not null;

    /// <summary>The glyph atlas of a style at a pixel size.</summary>
    public GlyphAtlas GetAtlas(UiFontStyle style, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        int s = HasFace(style) ? (int)style : 0;
        int key = pixelSize * 4 + s;
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        var faces = new FontFace[1 + (s != 0 ? 1 : 0) + _fallbacks.Count];
        int n = 0;
        faces[n++] = _styleFaces[s]!;
        if (s != 0) faces[n++] = Regular;
        foreach (var f in _fallbacks) faces[n++] = f;
        atlas = new GlyphAtlas(pixelSize, faces, $"{Name}{(s != 0 ? " " + (UiFontStyle)s : "")}");
        _atlases[key] = atlas;
        return atlas;
    }

    /// <summary>
    /// Rasterises the glyphs of <paramref name="text"/> in a style at a pixel size ahead of their first use, on the
    /// calling thread, face by face as the style's atlas would ask them; the atlases of this font and of every
    /// <see cref="WithOwnAtlases"/> copy then take them ready-made. For start-up work on a worker: what the first
    /// frame's labels print.
    /// </summary>
    public void Prepare(UiFontStyle style, int pixelSize, string text)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var codepoints = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32) codepoints.Add(cp);
        }
        int s = HasFace(style) ? (int)style : 0;
        var faces = new List<FontFace> { _styleFaces[s]! };
        if (s != 0) faces.Add(Regular);
        faces.AddRange(_fallbacks);
        foreach (var face in faces)
        {
            if (codepoints.Count == 0) break;
            codepoints = face.Prepare(pixelSize, codepoints);
        }
    }

    /// <summary>A font over one file; the file is its regular face.</summary>
    public static UiFont FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), FontFace.FromFile(path));

    /// <summary>
    /// The system's sans-serif font as fontconfig picks it, with its bold, italic and bold italic faces
    /// when they are separate files, and a fallback face for Chinese when the system has one.
    /// </summary>
    /// <exception cref="FileNotFoundException">No font could be found; the message says why.</exception>
    public static UiFont FromSystem(string family = "sans")
    {
        // Each look-up runs fontconfig's program: the styles' run beside the regular one's, which this thread makes.
        Task<string?> Find(string pattern) => Task.Run(() => FontLocator.TryFind(pattern, out _));
        var bold = Find($"{family}:bold");
        var italic = Find($"{family}:italic");
        var boldItalic = Find($"{family}:bold:italic");
        var cjk = Find($"{family}:charset=4e2d 6587"); // a face with common Chinese characters
        string regularPath = FontLocator.Find(family);
        var regular = FontFace.FromFile(regularPath);
        FontFace? Styled(Task<string?> lookup)
        {
            string? p = lookup.GetAwaiter().GetResult();
            if (p is null || p == regularPath) return null;
            try { return FontFace.FromFile(p); }
            catch (InvalidDataException) { return null; }
        }
        var font = new UiFont(Path.GetFileNameWithoutExtension(regularPath), regular, Styled(bold), Styled(italic), Styled(boldItalic));
        string? cjkPath = cjk.GetAwaiter().GetResult();
        if (cjkPath is not null && cjkPath != regularPath)
        {
            try { font.AddFallback(FontFace.FromFile(cjkPath)); }
            catch (InvalidDataException) { /* a collection or an odd format: Chinese then prints as nothing */ }
        }
        return font;
    }

    /// <summary>
    /// Starts finding and reading the system font on a worker thread, so that the first label drawn finds it ready
    /// (fontconfig's program runs once a style, tens of milliseconds in all). <see cref="SystemDefault"/> waits for it,
    /// and reports its failure as it would have.
    /// </summary>
    public static void PreloadSystemDefault() => Tasks.BackgroundPreload.Start(static () => _ = s_systemDefault.Value);

    /// <summary>The system's sans-serif font, found once; each engine's toolkit draws it through <see cref="WithOwnAtlases"/>.</summary>
    public static UiFont SystemDefault => s_systemDefault.Value;

    /// <summary>
    /// A font over the same faces and fallbacks whose glyph atlases are its own. The atlases fill as labels are
    /// drawn, on the thread of the engine that draws them, so engines on different threads never share one.
    /// </summary>
    public UiFont WithOwnAtlases()
    {
        var font = new UiFont(Name, Regular, _styleFaces[1], _styleFaces[2], _styleFaces[3]);
        font._fallbacks.AddRange(_fallbacks);
        return font;
    }
}
