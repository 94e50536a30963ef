using System.Diagnostics;
using Quandle.Platform.Lua;

namespace Quandle.Platform.Tests.Lua;

/// <summary>
/// Runs the same Lua script under Debian's lua5.1 (with its C modules) and under our VM, each printing one line per
/// case, so differential tests can compare the two line by line.
/// </summary>
internal static class LuaPeer
{
    public static string ScriptDir => Path.Combine(AppContext.BaseDirectory, "lua", "diff");

    /// <param name="prelude">Lua code run first (in both VMs), to hand the script its inputs.</param>
    public static string[] RunPeer(string script, string prelude = "")
    {
        string dir = ScriptDir.Replace("\\", "/");
        string boot = prelude + $" package.path = '{dir}/?.lua;' .. package.path require 'dump' " +
                      $"local f = assert(io.open('{dir}/{script}', 'rb')) local src = f:read('*a') f:close() " +
                      "assert(loadstring(src, '=cases'))()";
        var psi = new ProcessStartInfo("lua5.1") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-e");
        psi.ArgumentList.Add(boot);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("lua5.1 is not installed: the differential tests need Debian's lua5.1, lua-cjson, lua-bitop and lua-lpeg");
        }
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("lua5.1 did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("lua5.1 failed: " + stderr.Result);
        return Lines(stdout.Result);
    }

    public static string[] RunOurs(LuaVm vm, string script, string prelude = "")
    {
        if (prelude.Length > 0) vm.DoString(prelude, "=prelude");
        vm.DoString("local out = {} PEER_OUT = out function print(...) local t = {} " +
                    "for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end out[#out + 1] = table.concat(t, '\\t') end", "=capture");
        vm.DoString(File.ReadAllText(Path.Combine(ScriptDir, "dump.lua")), "=dump");
        vm.DoString(File.ReadAllText(Path.Combine(ScriptDir, script)), "=cases");
        vm.DoString("return table.concat(PEER_OUT, '\\n')", "=collect", 1);
        string text = vm.State.ToStringUtf8(-1) ?? "";
        vm.State.Pop(1);
        return Lines(text);
    }

    /// <summary>A line's case label: the text before its " ok " or " err " verdict.</summary>
    private static string Label(string line)
    {
        int ok = line.IndexOf(" ok", StringComparison.Ordinal), err = line.IndexOf(" err", StringComparison.Ordinal);
        int cut = ok < 0 ? err : err < 0 ? ok : Math.Min(ok, err);
        return cut < 0 ? line : line[..cut];
    }

    private static string[] Lines(string s) => s.Replace("\r\n", "\n").TrimEnd('\n').Split('\n');

    /// <summary>Every line that differs, side by side, for the assertion message.</summary>
    public static List<string> Differences(string[] peer, string[] ours, ISet<string>? knownDifferences = null)
    {
        var diffs = new List<string>();
        for (int i = 0; i < Math.Max(peer.Length, ours.Length); i++)
        {
            string a = i < peer.Length ? peer[i] : "<missing>";
            string b = i < ours.Length ? ours[i] : "<missing>";
            if (a == b) continue;
            string tag = Label(a);
            if (knownDifferences is not null && knownDifferences.Contains(tag)) continue;
            diffs.Add($"lua5.1: {a}\n  ours: {b}");
        }
        return diffs;
    }
}
