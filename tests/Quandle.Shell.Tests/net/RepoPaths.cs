namespace Quandle.Shell.Tests.Net;

internal static class RepoPaths
{
    /// <summary>The repository root: the first folder above the test binaries that holds Quandle.slnx.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quandle.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Quandle.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}
