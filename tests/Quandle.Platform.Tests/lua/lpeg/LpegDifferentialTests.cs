using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Lpeg;

namespace Quandle.Platform.Tests.Lua.Lpeg;

/// <summary>
/// The corpora in fixtures/ (hand-written cases, and random expressions from a seeded generator) run by the
/// same runner under Debian's lua5.1 with the C LPeg and under our VM with our lpeg: every case must print the
/// same line (values, or the error message).
/// </summary>
public sealed class LpegDifferentialTests
{
    private static string Fixtures([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "fixtures");

    private static string[] RunDebian(string runner, string corpus)
    {
        var psi = new ProcessStartInfo("lua5.1") { WorkingDirectory = Fixtures(), RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(runner);
        psi.ArgumentList.Add(corpus);
        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("lua5.1 is not installed (Debian packages lua5.1 and lua-lpeg; scripts/setup.sh installs them)");
        }
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException("lua5.1 did not finish the corpus");
        }
        Assert.True(process.ExitCode == 0, "lua5.1 failed: " + stderr.Result);
        return Lines(stdout.Result);
    }

    private static string[] RunOurs(string runner, string corpus)
    {
        using var vm = new LuaVm();
        vm.OpenLibrary(LpegLibrary.ModuleName, LpegLibrary.Open, global: true);
        var lua = vm.State;
        lua.PushString(corpus);
        lua.SetGlobal("CORPUS");
        lua.PushBoolean(true);
        lua.SetGlobal("RETURN_OUTPUT");
        vm.Load(File.ReadAllBytes(runner), "=lpeg-runner");
        vm.Call(0, 1);
        string text = Encoding.Latin1.GetString(lua.ToBytes(-1));
        lua.Pop(1);
        return Lines(text);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("lpeg-corpus.lua", 450)]
    [InlineData("lpeg-random-corpus.lua", 3000)]
    public void EveryCaseMatchesDebianLpeg(string corpusFile, int minimumCases)
    {
        string runner = Path.Combine(Fixtures(), "lpeg-runner.lua");
        string corpus = Path.Combine(Fixtures(), corpusFile);
        var expected = RunDebian(runner, corpus);
        var actual = RunOurs(runner, corpus);
        Assert.True(expected.Length >= minimumCases, $"the corpus ran only {expected.Length} cases under lua5.1");
        var report = new StringBuilder();
        int differences = 0;
        for (int i = 0; i < Math.Max(expected.Length, actual.Length); i++)
        {
            string e = i < expected.Length ? expected[i] : "(missing)";
            string a = i < actual.Length ? actual[i] : "(missing)";
            if (e == a) continue;
            differences++;
            report.AppendLine($"lua5.1: {e}").AppendLine($"ours:   {a}");
        }
        Assert.True(differences == 0, $"{differences} of {expected.Length} cases differ:\n{report}");
    }
}
