using System.Diagnostics;

namespace Quandle.Shell.Tests.Archive;

/// <summary>Runs the Info-ZIP tools (zip, unzip, zipinfo) and gzip, the peers our archives must agree with.</summary>
public static class InfoZip
{
    public sealed record Result(int ExitCode, string Output, byte[] StandardOutput);

    public static Result Run(string workingFolder, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {tool}");
        var stdout = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(stdout);
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not finish");
        }
        copy.Wait();
        byte[] bytes = stdout.ToArray();
        return new Result(process.ExitCode, System.Text.Encoding.UTF8.GetString(bytes) + stderr.Result, bytes);
    }

    public static Result Ok(string workingFolder, string tool, params string[] args)
    {
        Result r = Run(workingFolder, tool, args);
        Assert.True(r.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed ({r.ExitCode}): {r.Output}");
        return r;
    }

    /// <summary>Entry names of an archive in central-directory order.</summary>
    public static List<string> Names(string archive) =>
        Ok(Path.GetDirectoryName(archive)!, "zipinfo", "-1", archive).Output
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
}
