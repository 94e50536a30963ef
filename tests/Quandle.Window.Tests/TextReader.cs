using System.Diagnostics;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>Reads the text of one line of a screenshot with Tesseract: the region is cut out, enlarged and read as a single line.</summary>
internal static class TextReader
{
    public static bool Available
    {
        get
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("tesseract", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// The text in the region (pixels from the top left) of <paramref name="img"/>, spaces collapsed, read as made of
    /// the characters of <paramref name="alphabet"/> only (so that a 0 is not taken for an O).
    /// </summary>
    public static string Line(Image img, int x0, int y0, int x1, int y1, string dir, string alphabet)
    {
        var crop = Raylib.ImageFromImage(img, new Rectangle(x0, y0, x1 - x0, y1 - y0));
        string file = Path.Combine(dir, $"ocr-{Guid.NewGuid():N}.png");
        try
        {
            Raylib.ImageResize(ref crop, (x1 - x0) * 2, (y1 - y0) * 2);
            Raylib.ExportImage(crop, file);
            var psi = new ProcessStartInfo("tesseract", $"{file} stdout --psm 7 -c \"tessedit_char_whitelist={alphabet}\"") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Raylib.UnloadImage(crop);
            File.Delete(file);
        }
    }
}
