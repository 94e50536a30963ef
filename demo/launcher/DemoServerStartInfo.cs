namespace Quandle.DemoLauncher;

/// <summary>How to start the demo server: its dll and the options of its command line that the callers use.</summary>
public sealed class DemoServerStartInfo
{
    /// <summary>The path of Quandle.DemoServer.dll.</summary>
    public required string Server { get; init; }

    /// <summary>The folder of the server's keys; null: a throw-away folder, deleted when the server stops.</summary>
    public string? DataFolder { get; init; }

    /// <summary>0: a free port, read from the server's ready line.</summary>
    public int HttpPort { get; init; }

    /// <summary>0: a free port, read from the server's ready line.</summary>
    public int TcpPort { get; init; }

    /// <summary>The addresses to listen on ("loopback", "127.0.0.1", ...); null: the server's default.</summary>
    public string? Bind { get; init; }

    /// <summary>Bots per table; null: the server's default.</summary>
    public int? Bots { get; init; }

    /// <summary>The seed of the server's shoes; null: a new one every run.</summary>
    public int? Seed { get; init; }

    /// <summary>The server answers stream requests (a benchmark's load).</summary>
    public bool Stream { get; init; }

    /// <summary>A folder the server serves under /static/ (the demo's signed update).</summary>
    public string? StaticFolder { get; init; }

    /// <summary>The server stops when this process's end of its input ends, so it never outlives it, even after a crash.</summary>
    public bool ExitWithStdin { get; init; }

    /// <summary>A file that receives what the server prints (replaced); null: it is kept in memory (<see cref="DemoServerProcess.Output"/>).</summary>
    public string? LogFile { get; init; }

    /// <summary>How long a polite stop may take before the server is killed.</summary>
    public TimeSpan StopTimeout { get; init; } = TimeSpan.FromSeconds(5);

    internal IEnumerable<string> Arguments(string dataFolder)
    {
        yield return Server;
        if (Bind is not null)
        {
            yield return "--bind";
            yield return Bind;
        }
        yield return "--http-port";
        yield return HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--tcp-port";
        yield return TcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--data";
        yield return dataFolder;
        if (Bots is { } bots)
        {
            yield return "--bots";
            yield return bots.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Seed is { } seed)
        {
            yield return "--seed";
            yield return seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Stream) yield return "--stream";
        if (ExitWithStdin) yield return "--exit-with-stdin";
        if (StaticFolder is not null)
        {
            yield return "--static";
            yield return StaticFolder;
        }
    }
}
