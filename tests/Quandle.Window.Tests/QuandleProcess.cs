using System.Diagnostics;

namespace Quandle.Window.Tests;

/// <summary>
/// Runs the player's executable or the scenes program (both sit beside the test assembly) and collects the
/// exit code and output.
/// </summary>
internal static class QuandleProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The player's executable, <c>quandle</c>.</summary>
    public static string Player => Path.Combine(AppContext.BaseDirectory, "quandle.dll");

    /// <summary>The window tests' scenes program (tests/Quandle.Scenes).</summary>
    public static string Scenes => Path.Combine(AppContext.BaseDirectory, "quandle-scenes.dll");

    /// <summary>Runs a verb of the player's executable.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000) =>
        Run(Player, args, env, timeoutMs);

    /// <summary>Runs a verb of the scenes program.</summary>
    public static Result RunScene(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000) =>
        Run(Scenes, args, env, timeoutMs);

    /// <summary>
    /// Runs <paramref name="program"/> once; a run that died of SIGSEGV (exit 139) is run once more and both are
    /// reported when the second also fails. Under a shared virtual X server the software OpenGL driver has been seen to
    /// crash a window process now and then; a shell fault repeats and still fails the test.
    /// </summary>
    private static Result Run(string program, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutMs)
    {
        var list = args.ToList();
        var first = RunOnce(program, list, env, timeoutMs);
        if (first.ExitCode != 139) return first;
        var second = RunOnce(program, list, env, timeoutMs);
        return second.ExitCode == 0 ? second : second with { Stderr = $"(a first run crashed with SIGSEGV too)\n{second.Stderr}" };
    }

    private static Result RunOnce(string program, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutMs)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileNameWithoutExtension(program)} {string.Join(' ', args)} did not exit");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
