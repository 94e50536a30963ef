using Framework;

namespace Quandle.Shell.Tests.Resources;

public sealed class TranslationTests : IDisposable
{
    private readonly ResFixture _f = new("Indonesian");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitializeLoadsTheDeviceLanguageAndGetTextTranslates()
    {
        _f.WriteText("language_en", "Hello\r\nHello in English");
        // Five lines: two pairs, the fifth line ignored. A lone LF stays inside its line; \n is a newline.
        _f.WriteText("language_id", "Hello\r\nHalo\r\nTwo\\nLines\r\nDua\\nBaris\nsama\r\nOrphan");
        _f.Res.Initialize();

        Assert.Equal(2, _f.Res.language.Count);
        Assert.Equal("Halo", _f.Res.GetText("Hello"));
        Assert.Equal("Dua\nBaris\nsama", _f.Res.GetText("Two\nLines"));
        Assert.Equal("Orphan", _f.Res.GetText("Orphan"));
        Assert.Equal("no such key", _f.Res.GetText("no such key"));

        _f.Shell.Config.IsTrans = false;
        Assert.Equal("Hello", _f.Res.GetText("Hello"));
    }

    [Theory]
    [InlineData("a\r\n1\r\na\r\n2", "a=1")]                    // a repeated key keeps its first text
    [InlineData("\r\nskipped\r\nb\r\n2", "b=2")]              // an empty key is skipped
    [InlineData("a\r\n1\r\n", "a=1")]                         // a trailing line break ends the last line
    [InlineData("a\r\n1\r\nb\r\n", "a=1")]                    // so a last key without its text is ignored
    [InlineData("a\r\n\r\n", "a=")]                            // and a text may be empty
    [InlineData("a\n1\nb\n2", "")]                            // LF alone separates nothing: one line, no pair
    [InlineData("", "")]
    public void TheTranslationFormat(string text, string pairs)
    {
        var table = new Dictionary<string, string>();
        TranslationText.ReadPairs(text, table);
        Assert.Equal(pairs, string.Join(" ", table.Select(p => $"{p.Key}={p.Value}")));
    }

    [Fact]
    public void LoadLanguageReplacesTheTableAndAMissingOneKeepsIt()
    {
        _f.WriteText("language_id", "Hello\r\nHalo");
        _f.WriteText("Language_Test", "Hello\r\nHi there");
        _f.Res.Initialize();
        _f.Res.LoadLanguage("Language_Test");
        Assert.Equal("Hi there", _f.Res.GetText("Hello"));
        Assert.Single(_f.Res.language);

        _f.Res.LoadLanguage("language_xx");
        Assert.Equal("Hi there", _f.Res.GetText("Hello"));
        Assert.Contains(_f.Errors, e => e.Contains("language_xx.ass"));
    }
}
