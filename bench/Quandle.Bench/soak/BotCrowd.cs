using System.Diagnostics;
using System.Globalization;

namespace Quandle.Bench.Soak;

/// <summary>
/// Protocol bots in a process of their own (this program's hidden verb <c>soak-bots</c>), so that their
/// memory and threads do not count in the shell's figures. The child plays until its standard input ends,
/// which is when the parent closes it or goes away; it prints a tally line every ten seconds.
/// </summary>
internal sealed class BotCrowd : IDisposable
{
    public const string Verb = "soak-bots";

    private readonly Process _process;
    private volatile string _tally = "bots: starting";

    private BotCrowd(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("bots: ", StringComparison.Ordinal)) _tally = e.Data;
            else Console.WriteLine("  " + e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Console.WriteLine("  bots (stderr): " + e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The child's last tally line.</summary>
    public string Tally => _tally;

    public static BotCrowd Start(string apiUrl, int count, int seed)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(BotCrowd).Assembly.Location);
        psi.ArgumentList.Add(Verb);
        psi.ArgumentList.Add(apiUrl);
        psi.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return new BotCrowd(Process.Start(psi) ?? throw new InvalidOperationException("the bots' process did not start"));
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { /* it had gone already */ }
        _process.Dispose();
    }

    /// <summary>The child: <c>soak-bots API-URL COUNT SEED</c>.</summary>
    public static int RunChild(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int count) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int seed))
        {
            Console.Error.WriteLine($"usage: {Verb} API-URL COUNT SEED");
            return 64;
        }
        string secret = Framework.BuildSettings.Embedded.SecretKey;
        var tally = new BotTally();
        using var stop = new CancellationTokenSource();
        var stdin = Task.Run(() =>
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[64];
            try { while (input.Read(buffer) > 0) { } }
            catch (IOException) { }
            stop.Cancel();
        });
        var bots = Enumerable.Range(1, count).Select(i => new ProtocolBot(i, args[0], secret, seed + i, tally).RunAsync(stop.Token)).ToArray();
        while (!stop.IsCancellationRequested)
        {
            stop.Token.WaitHandle.WaitOne(10_000);
            Console.WriteLine(tally.ToString());
        }
        Task.WaitAll(bots, TimeSpan.FromSeconds(5));
        return 0;
    }
}
