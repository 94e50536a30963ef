namespace Quandle.Window.Tests;

/// <summary>Keeps window tests' screenshots for a person to look at: in QUANDLE_TEST_ARTIFACTS, or artifacts/ at the repository root.</summary>
internal static class ScreenshotArtifacts
{
    public static void Keep(string file, string? name = null)
    {
        string? dir = Environment.GetEnvironmentVariable("QUANDLE_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(dir))
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
            dir = Path.Combine(d?.FullName ?? AppContext.BaseDirectory, "artifacts");
        }
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name ?? Path.GetFileName(file)), overwrite: true);
    }
}
