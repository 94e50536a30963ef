namespace Framework;

/// <summary>
/// What <c>quandle test</c> gives every test file besides its own folder: <c>--scripts DIR</c> folders (a game's
/// <c>lua/</c>) on the search path; <c>--game OUT</c>, a packed game (what <c>quandle pack</c> wrote) that the
/// shell unpacks and starts as for a player before the file's tests run; <c>--language NAME</c>, the device
/// language (English unless given, so that a test reads the same texts on every machine); and <c>--debug</c>, a
/// shell started as by <c>quandle run --debug</c> (<c>AppConfig.IsDebug</c> on, so <c>XDebug.Log</c> lines are
/// logged) whose whole log is printed among the test lines.
/// </summary>
public sealed record LuaTestOptions(IReadOnlyList<string> Scripts, string? GameAssets, bool Debug = false, string Language = LuaTestOptions.DefaultLanguage)
{
    public const string DefaultLanguage = "English";

    public static readonly LuaTestOptions None = new([], null);

    /// <summary>Splits the arguments into options and test paths; a bad option is an <see cref="ArgumentException"/>.</summary>
    public static (LuaTestOptions Options, List<string> Paths) Parse(IReadOnlyList<string> args)
    {
        var paths = new List<string>();
        var scripts = new List<string>();
        string? game = null, language = null;
        bool debug = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--scripts":
                    scripts.Add(Folder(args, ref i));
                    break;
                case "--game":
                    if (game is not null) throw new ArgumentException("option '--game' is given twice");
                    game = Folder(args, ref i);
                    if (!File.Exists(Path.Combine(game, AppConfig.DataName + ".data")))
                        throw new ArgumentException($"--game {args[i]}: no {AppConfig.DataName}.data there (give the folder quandle pack wrote)");
                    break;
                case "--language":
                    if (language is not null) throw new ArgumentException("option '--language' is given twice");
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("option '--language' needs a language name, such as English or Indonesian");
                    language = args[++i];
                    break;
                case "--debug":
                    debug = true;
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option '{args[i]}'");
                    paths.Add(args[i]);
                    break;
            }
        }
        return (new LuaTestOptions(scripts, game, debug, language ?? DefaultLanguage), paths);
    }

    private static string Folder(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        if (i + 1 >= args.Count) throw new ArgumentException($"option '{option}' needs a folder");
        string folder = Path.GetFullPath(args[++i]);
        if (!Directory.Exists(folder)) throw new ArgumentException($"{option} {args[i]}: no such folder");
        return folder;
    }
}
