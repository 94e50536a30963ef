using System.Globalization;
using System.Net;

namespace Quandle.DemoServer;

/// <summary>The demo server's command line.</summary>
public sealed class ServerOptions
{
    public const string Usage = """
        Quandle demo game server
          --tcp-port N      TCP frames port (default 8611; 0 picks a free one)
          --http-port N     HTTP API and WebSocket (/ws) port (default 8610; 0 picks a free one)
          --bind WHERE      loopback (default), any, or one IP address
          --data DIR        folder of the server's keys (default: the user's data folder + Quandle/demo-server)
          --static DIR      folder served under /static/
          --secret HEX      the clients' shared secret (default: the build's)
          --bots N          bots per table (default 2)
          --bet-ms N        betting time of a round (default 8000)
          --result-ms N     pause after a result (default 3000)
          --idle-seconds N  closes connections silent this long (default 60)
          --seed N          seed of the shoe, the bots and the byte maps (default: random)
          --stream          answers STREAM, a run of frames as fast as the client reads (load tests)
          --quiet           no log lines
          --exit-with-stdin stops when its standard input ends (the process that started it has gone)
        """;

    public int TcpPort { get; set; } = 8611;
    public int HttpPort { get; set; } = 8610;
    public string Bind { get; set; } = "loopback";
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quandle", "demo-server");
    public string? StaticDir { get; set; }
    public string? SecretKey { get; set; }
    public int BotsPerTable { get; set; } = 2;
    public int BetMs { get; set; } = 8000;
    public int ResultMs { get; set; } = 3000;
    public int IdleSeconds { get; set; } = 60;
    public int? Seed { get; set; }
    public bool Quiet { get; set; }
    /// <summary>Stop when standard input reaches its end: a parent that pipes it can die without leaving the server behind.</summary>
    public bool ExitWithStdin { get; set; }

    /// <summary>Whether STREAM is answered; off by default, since it lets anyone make the server send at full speed.</summary>
    public bool AllowStream { get; set; }

    /// <summary>The addresses to listen on: both loopbacks by default.</summary>
    public IPAddress[] Addresses() => Bind switch
    {
        "loopback" => new[] { IPAddress.Loopback, IPAddress.IPv6Loopback },
        "any" => new[] { IPAddress.Any, IPAddress.IPv6Any },
        _ => IPAddress.TryParse(Bind, out var ip) ? new[] { ip } : throw new ArgumentException($"--bind: '{Bind}' is not loopback, any or an IP address"),
    };

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            int Number(int min, int max)
            {
                string v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                    ? n : throw new ArgumentException($"{name}: '{v}' is not a whole number in {min}..{max}");
            }
            switch (name)
            {
                case "--tcp-port": o.TcpPort = Number(0, 65535); break;
                case "--http-port": o.HttpPort = Number(0, 65535); break;
                case "--bind": o.Bind = Value(); o.Addresses(); break;
                case "--data": o.DataDir = Value(); break;
                case "--static": o.StaticDir = Value(); break;
                case "--secret": o.SecretKey = Value(); break;
                case "--bots": o.BotsPerTable = Number(0, 5); break;
                case "--bet-ms": o.BetMs = Number(50, 600000); break;
                case "--result-ms": o.ResultMs = Number(0, 600000); break;
                case "--idle-seconds": o.IdleSeconds = Number(1, 86400); break;
                case "--seed": o.Seed = Number(0, int.MaxValue); break;
                case "--quiet": o.Quiet = true; break;
                case "--exit-with-stdin": o.ExitWithStdin = true; break;
                case "--stream": o.AllowStream = true; break;
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        return o;
    }
}
