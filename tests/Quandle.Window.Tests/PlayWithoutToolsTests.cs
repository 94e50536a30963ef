using System.Diagnostics;

namespace Quandle.Window.Tests;

/// <summary>The build tools stay out of playing: the executable plays from a folder that lacks their assembly.</summary>
public sealed class PlayWithoutToolsTests : IDisposable
{
    private const string ToolsAssembly = "Quandle.Tools.dll";
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-no-tools-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_headless_run_needs_no_build_tools_and_a_tool_verb_does()
    {
        string bin = Path.Combine(_dir, "bin");
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == ToolsAssembly) continue;
            string to = Path.Combine(bin, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var (code, stderr) = Quandle(bin, "run", "--headless", "--frames", "120", "--no-server",
            "--data", Path.Combine(_dir, "data"), "--assets", Path.Combine(DemoBuild.Output(), "assets"));
        Assert.True(code == 0, $"exit code {code}: {stderr}");

        // The copy really lacks the tools: a verb that needs them cannot run.
        (code, stderr) = Quandle(bin, "keygen", Path.Combine(_dir, "key.pem"));
        Assert.NotEqual(0, code);
        Assert.Contains("Quandle.Tools", stderr);
    }

    private static (int ExitCode, string Stderr) Quandle(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        psi.ArgumentList.Add(Path.Combine(folder, "quandle.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"quandle {string.Join(' ', args)} did not exit");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }
}
