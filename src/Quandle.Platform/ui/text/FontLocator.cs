using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quandle.Platform.Ui;

/// <summary>
/// Finds font files through fontconfig (<c>fc-match</c>). Answers are cached per pattern, so the
/// external program runs once per family and style in a process.
/// </summary>
public static class FontLocator
{
    private static readonly ConcurrentDictionary<string, string?> s_cache = new();

    /// <summary>The file that fontconfig picks for a pattern such as "sans", "DejaVu Sans:bold" or ":lang=zh".</summary>
    /// <exception cref="FileNotFoundException">fontconfig is missing or names no usable file.</exception>
    public static string Find(string pattern)
    {
        string? file = TryFind(pattern, out string why);
        return file ?? throw new FileNotFoundException($"no font found for '{pattern}': {why}");
    }

    /// <summary>As <see cref="Find"/>, or null with the reason.</summary>
    public static string? TryFind(string pattern, out string why)
    {
        why = string.Empty;
        if (s_cache.TryGetValue(pattern, out var cached))
        {
            if (cached is null) why = "fontconfig gave no usable file (see the first warning)";
            return cached;
        }
        string? file = Query(pattern, out why);
        s_cache[pattern] = file;
        return file;
    }

    private static string? Query(string pattern, out string why)
    {
        why = string.Empty;
        string output;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
            {
                why = "fc-match could not be started";
                return null;
            }
            output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                why = $"fc-match failed with exit code {p.ExitCode}";
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "fontconfig's fc-match is not installed (install fontconfig and a TrueType font such as DejaVu, or give the font's file path)";
            return null;
        }
        if (output.Length == 0)
        {
            why = "fontconfig knows no font at all (install a TrueType font such as DejaVu)";
            return null;
        }
        if (!File.Exists(output))
        {
            why = $"fontconfig names {output}, which does not exist";
            return null;
        }
        return output;
    }
}
