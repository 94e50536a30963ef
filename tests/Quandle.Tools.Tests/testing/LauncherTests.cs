using System.Diagnostics;
using Quandle.Shell.Tests.Net;

namespace Quandle.Tools.Tests.Testing;

/// <summary>
/// The repository's `quandle` launcher, copied into a repository of a few files with a `dotnet` that records what it
/// is asked: it builds when the executable is missing or a source is newer than the last build's stamp, and only
/// then; it runs the executable in the caller's folder with the arguments as given; a failed build runs nothing.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quandle-launcher-").FullName;
    private string Repo => Path.Combine(_root, "repo");
    private string Calls => Path.Combine(_root, "dotnet-calls.txt");

    public LauncherTests()
    {
        foreach (string folder in new[] { "src/Quandle", "src/Quandle.Shell/obj", "demo/game/lua", "build", "fake-bin", "caller/sub" })
            Directory.CreateDirectory(Path.Combine(Repo, folder));
        File.Copy(Path.Combine(RepoPaths.Root, "quandle"), Path.Combine(Repo, "quandle"));
        foreach (string file in new[] { "src/Quandle/Program.cs", "src/Quandle.Shell/Old.cs", "demo/game/lua/Version.lua", "build/build-settings.json", "Directory.Build.props", "Directory.Packages.props" })
            File.WriteAllText(Path.Combine(Repo, file), "");
        // dotnet build writes the executable and the stamp (as Quandle.csproj does) unless told to fail; any other
        // call is a run of the executable.
        File.WriteAllText(Path.Combine(Repo, "fake-bin", "dotnet"), """
            #!/usr/bin/env bash
            if [ "$1" = build ]; then
              echo "build in $PWD: $*" >> "$DOTNET_CALLS"
              if [ -n "${BUILD_FAILS:-}" ]; then echo "Program.cs(1,1): error CS1002: ; expected" >&2; exit 1; fi
              mkdir -p src/Quandle/bin/Debug/net10.0
              : > src/Quandle/bin/Debug/net10.0/quandle.dll
              touch src/Quandle/bin/Debug/net10.0/quandle.build-stamp
              exit 0
            fi
            printf 'run in %s:' "$PWD" >> "$DOTNET_CALLS"
            printf ' [%s]' "$@" >> "$DOTNET_CALLS"
            echo >> "$DOTNET_CALLS"
            exit 7
            """.Replace("\r\n", "\n"));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(Repo, "fake-bin", "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private (int Code, string Stderr, string[] Calls) Launch(string launcher, string folder, bool buildFails = false, params string[] args)
    {
        File.WriteAllText(Calls, "");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add(launcher);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = Path.Combine(Repo, "fake-bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["DOTNET_CALLS"] = Calls;
        if (buildFails) psi.Environment["BUILD_FAILS"] = "1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stderr.Result, File.ReadAllLines(Calls));
    }

    private (int Code, string Stderr, string[] Calls) Launch(params string[] args) =>
        Launch(Path.Combine(Repo, "quandle"), Path.Combine(Repo, "caller", "sub"), false, args);

    // Every file and folder as a build a minute ago left them; then `changed`, if any, changed half a minute ago.
    private void AfterABuild(string? changed = null)
    {
        var before = DateTime.UtcNow.AddMinutes(-2);
        foreach (var entry in new DirectoryInfo(Repo).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)) entry.LastWriteTimeUtc = before;
        File.SetLastWriteTimeUtc(Path.Combine(Repo, "src/Quandle/bin/Debug/net10.0/quandle.build-stamp"), DateTime.UtcNow.AddMinutes(-1));
        if (changed is not null) File.SetLastWriteTimeUtc(Path.Combine(Repo, changed), DateTime.UtcNow.AddSeconds(-30));
    }

    private string Run(params string[] args) => $"run in {Path.Combine(Repo, "caller", "sub")}: [{Path.Combine(Repo, "src/Quandle/bin/Debug/net10.0/quandle.dll")}]" + string.Concat(args.Select(a => $" [{a}]"));
    private string Build => $"build in {Repo}: build src/Quandle/Quandle.csproj -c Debug -nologo -clp:ErrorsOnly;NoSummary -v quiet";

    [Fact]
    public void It_builds_only_when_the_executable_is_missing_or_a_source_changed_and_runs_it_where_it_was_called()
    {
        var first = Launch("pack", "my game", "../out");
        Assert.Equal([Build, Run("pack", "my game", "../out")], first.Calls);
        Assert.Equal(7, first.Code); // the executable's own exit code
        Assert.Contains("quandle: building the shell", first.Stderr);

        Assert.Equal([Run("help")], Launch("help").Calls);

        // Outputs change without a build being due; a changed source, a new or deleted file are due one.
        AfterABuild();
        File.WriteAllText(Path.Combine(Repo, "src/Quandle/bin/Debug/net10.0/quandle.dll"), "new");
        File.WriteAllText(Path.Combine(Repo, "src/Quandle.Shell/obj/project.assets.json"), "");
        Assert.Equal([Run("help")], Launch("help").Calls);
        foreach (string source in new[] { "src/Quandle/Program.cs", "demo/game/lua/Version.lua", "build/build-settings.json", "Directory.Packages.props" })
        {
            AfterABuild(changed: source);
            Assert.Equal([Build, Run("help")], Launch("help").Calls);
            Assert.Equal([Run("help")], Launch("help").Calls);
        }
        AfterABuild();
        File.Delete(Path.Combine(Repo, "src/Quandle.Shell/Old.cs"));
        Assert.Equal([Build, Run("help")], Launch("help").Calls);
        AfterABuild();
        File.WriteAllText(Path.Combine(Repo, "src/Quandle.Shell/New.cs"), "");
        Assert.Equal([Build, Run("help")], Launch("help").Calls);
    }

    [Fact]
    public void A_failed_build_runs_nothing_and_a_link_to_the_launcher_finds_its_repository()
    {
        var failed = Launch(Path.Combine(Repo, "quandle"), _root, buildFails: true, "help");
        Assert.Equal(1, failed.Code);
        Assert.Contains("error CS1002", failed.Stderr);
        Assert.Contains("quandle: the build failed", failed.Stderr);
        Assert.Equal([Build], failed.Calls);

        string bin = Directory.CreateDirectory(Path.Combine(_root, "home", "bin")).FullName;
        File.CreateSymbolicLink(Path.Combine(bin, "quandle"), Path.Combine(Repo, "quandle"));
        var linked = Launch(Path.Combine(bin, "quandle"), _root, false, "test", "tests");
        Assert.Equal([Build, $"run in {_root}: [{Path.Combine(Repo, "src/Quandle/bin/Debug/net10.0/quandle.dll")}] [test] [tests]"], linked.Calls);
    }
}
