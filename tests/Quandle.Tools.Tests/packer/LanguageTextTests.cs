using System.Text;
using Framework;
using Quandle.Packer;

namespace Quandle.Tools.Tests.Packer;

/// <summary>
/// A translation text through the packer's check and then the shell's reader: whichever line ends the file
/// uses (LF, CR LF or CR), and whether or not its last line ends in one, the same warnings and the same table.
/// </summary>
public sealed class LanguageTextTests
{
    private const string File = "languages/language_id.txt";

    public static TheoryData<string, string[], bool, string, string[]> Texts()
    {
        var data = new TheoryData<string, string[], bool, string, string[]>();
        var cases = new (string[] Lines, string Table, string[] Warnings)[]
        {
            (["Login", "Masuk"], "Login=Masuk", []),
            (["Login", "Masuk", "Orphan"], "Login=Masuk", [$"{File}: line 3: 'Orphan' has no text line after it and is ignored"]),
            (["a", "1", "a", "2"], "a=1", [$"{File}: line 3: the key 'a' repeats line 1; the first text is kept"]),
            (["Empty", ""], "Empty=", []),
        };
        foreach (var (end, name) in new[] { ("\n", "LF"), ("\r\n", "CR LF"), ("\r", "CR") })
            foreach (var c in cases)
                foreach (bool closed in new[] { true, false })
                    data.Add(name, c.Lines, closed, c.Table, c.Warnings);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_same_text_gives_the_same_table_and_warnings_whatever_its_line_ends(string ends, string[] lines, bool closed, string table, string[] warnings)
    {
        string end = ends switch { "LF" => "\n", "CR LF" => "\r\n", _ => "\r" };
        // An empty last line only exists before a line end; without one the file ends in the text before it.
        if (!closed && lines[^1].Length == 0) return;
        string text = string.Join(end, lines) + (closed ? end : "");
        var progress = new PackerTests.RecordingProgress();
        var errors = new List<PackError>();
        byte[] packed = LanguageText.Prepare(Encoding.UTF8.GetBytes(text), File, progress, errors);

        Assert.Empty(errors);
        Assert.Equal(warnings, progress.Warnings);
        var read = new Dictionary<string, string>();
        TranslationText.ReadPairs(Encoding.UTF8.GetString(packed), read);
        Assert.Equal(table, string.Join(" ", read.Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(string.Join("\r\n", lines) + (closed ? "\r\n" : ""), Encoding.UTF8.GetString(packed));
    }

    [Fact]
    public void A_file_that_mixes_line_ends_is_left_as_it_is_with_a_warning()
    {
        var progress = new PackerTests.RecordingProgress();
        byte[] mixed = Encoding.UTF8.GetBytes("a\r\n1\nb\r2\r\n");
        Assert.Equal(mixed, LanguageText.Prepare(mixed, File, progress, new List<PackError>()));
        Assert.Contains($"{File}: mixes line ends (CR LF, bare LF, bare CR); only CR LF ends a line in a translation text", progress.Warnings);
    }
}
