/*
 * Find tries the places from most to least explicit and returns the first match, or throws with a
 * hint on how to build or name the server. The search upwards runs from the current folder first,
 * then from the program's own folder.
 */
namespace Framework;

/// <summary>
/// Where the script tests find the demo game server: through QUANDLE_DEMO_SERVER (the path of its dll), beside
/// this program, or in the build output of demo/server above the current folder or this program.
/// </summary>
internal static class DemoServerLocation
{
    public const string PathVariable = "QUANDLE_DEMO_SERVER";
    private const string DllName = "Quandle.DemoServer.dll";

    public static string Find()
    {
        string? named = Environment.GetEnvironmentVariable(PathVariable);
        // A set variable is final: a wrong path throws instead of falling back to another build.
        if (!string.IsNullOrEmpty(named))
            return File.Exists(named) ? Path.GetFullPath(named) : throw new FileNotFoundException($"{PathVariable} names '{named}', which does not exist");
        string beside = Path.Combine(AppContext.BaseDirectory, DllName);
        if (Runnable(beside)) return beside;
        // Major version 8, for example, gives "net8.0", so only builds for the running framework
        // version are considered.
        string framework = $"net{Environment.Version.Major}.0";
        foreach (string from in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Quandle.slnx"))) continue;
                var bin = new DirectoryInfo(Path.Combine(dir.FullName, "demo", "server", "bin"));
                // Each folder under bin is taken as a build configuration; the most recently
                // written runnable dll wins.
                var built = bin.Exists
                    ? bin.EnumerateDirectories().Select(c => Path.Combine(c.FullName, framework, DllName)).Where(Runnable)
                        .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                    : null;
                if (built is not null) return built;
                // The nearest folder with the solution file ends this climb, built or not.
                break;
            }
        }
        throw new FileNotFoundException($"the demo server is not built: build demo/server, or set {PathVariable} to the path of {DllName}");
    }

    /// <summary>
    /// The dotnet host needs the runtimeconfig.json beside a dll to start it as a program.
    /// </summary>
    private static bool Runnable(string dll) => File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json"));
}
