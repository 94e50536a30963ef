using Quandle.Host;
using Quandle.Platform.Scene;
using Quandle.Window;

namespace Quandle.Scenes;

/// <summary>
/// What every scene verb takes: the options of <c>quandle run</c> (window size, folders, frames, screenshot),
/// <c>--shots PREFIX</c> for the scenes that take their own screenshots, and <c>--through-batch</c>, which
/// draws through the renderer's fallback path so the window tests can check both paths.
/// </summary>
public sealed record SceneArguments(HostOptions Host, string? ShotPrefix, RaylibDrawPath DrawPath)
{
    public const string Usage =
        "  --shots PREFIX         the scene's own screenshots, PREFIX-1.png, PREFIX-2.png, ... (ui-tweeners, xtween-flight)\n" +
        "  --through-batch        draw through the library's batch, the renderer's fallback\n" +
        "  and the options of quandle run:\n" +
        "  --assets DIR --data DIR --width N --height N --language NAME --frames N\n" +
        "  --screenshot PATH --screenshot-frame N --debug";

    /// <summary>Parses the arguments after the verb; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static SceneArguments Parse(IReadOnlyList<string> args)
    {
        string? prefix = null;
        var drawPath = RaylibDrawPath.Pipeline;
        var host = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--shots":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("option '--shots' needs a value");
                    prefix = args[++i];
                    break;
                case "--through-batch":
                    drawPath = RaylibDrawPath.Batch;
                    break;
                default:
                    host.Add(args[i]);
                    break;
            }
        }
        return new SceneArguments(HostOptions.Parse(host), prefix, drawPath);
    }

    /// <summary>Opens the shell's window with <paramref name="build"/> making what it shows.</summary>
    public int Show(Action<Engine, HostOptions> build) => RaylibWindowHost.Run(Host, build, DrawPath);
}
