/*
 * Turns the pack command line into one GamePacker.Pack call, and its outcome into printed text and
 * an exit code. Run reads the arguments in one pass, checks them as a whole once the pass is over,
 * and only then starts the packer, so a bad command line returns 64 before any packing. Success is
 * reported on stdout, usage errors and caught failures on stderr. An exception of a type other
 * than the three caught here passes through to the caller.
 */
namespace Quandle.Packer;

/// <summary>The "pack" verb of the command line: parses its arguments, runs the packer, prints the outcome.</summary>
public static class PackCommand
{
    public const string Usage =
        "usage: quandle pack SOURCE OUTPUT [options]\n" +
        "  SOURCE              the game source folder: lua/, atlases/, templates/, textures/, fonts/, audio/,\n" +
        "                      texts/, languages/ and an optional game.json\n" +
        "  OUTPUT              the output folder (replaced as a whole when the pack succeeds)\n" +
        "  --since DIR         also make a hot-update archive of what changed since the earlier output DIR\n" +
        "  --bytecode          compile the scripts to Lua byte code for the lua64/ folder\n" +
        "  --no-archive        write the data tree and bundles only, no password archives\n" +
        "  --sign KEYFILE      sign the hot-update archive with the private key KEYFILE (from quandle keygen)\n";

    /// <summary>Runs the verb; 0 when packed, 1 for bad input (every problem is printed), 64 for a bad command line.</summary>
    public static int Run(string[] args, IArchiveWriter? archives, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var positional = new List<string>();
        string? since = null, signingKey = null;
        bool byteCode = false, noArchive = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard keeps args[++i] in range. When --since is the last argument this case
                // does not match, so the default branch reports it as incomplete and returns 64.
                // Advancing i also keeps the value from being read again as a positional argument.
                case "--since" when i + 1 < args.Length: since = args[++i]; break;
                case "--sign" when i + 1 < args.Length: signingKey = args[++i]; break;
                case "--bytecode": byteCode = true; break;
                case "--no-archive": noArchive = true; break;
                case "--help" or "-h":
                    stdout.Write(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        stderr.WriteLine($"quandle pack: unknown or incomplete option '{args[i]}'\n{Usage}");
                        return 64;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
        {
            stderr.WriteLine($"quandle pack: expected SOURCE and OUTPUT\n{Usage}");
            return 64;
        }

        // This has to wait until the loop is done, because --sign may stand before --since on the
        // command line.
        if (signingKey is not null && since is null)
        {
            stderr.WriteLine($"quandle pack: --sign signs the hot-update archive; give --since too\n{Usage}");
            return 64;
        }

        var progress = new ConsolePackProgress(stdout, stderr);
        try
        {
            // Archives is null either through --no-archive or because the caller passed no writer;
            // the packer sees no difference between the two.
            var result = GamePacker.Pack(new PackOptions
            {
                Source = positional[0],
                Output = positional[1],
                Since = since,
                SigningKeyFile = signingKey,
                ByteCode = byteCode,
                Archives = noArchive ? null : archives,
            }, progress);
            stdout.WriteLine($"packed {result.Bundles} bundles and {result.Scripts} script files into {result.Output}" +
                (progress.Warnings > 0 ? $" ({progress.Warnings} warnings)" : string.Empty));
            return 0;
        }
        catch (PackFailedException ex)
        {
            // One exception can carry several problems: two bad files print two error lines, then
            // "2 problem(s)".
            foreach (var e in ex.Errors) stderr.WriteLine($"quandle pack: error: {e}");
            stderr.WriteLine($"quandle pack: {ex.Errors.Count} problem(s); nothing was written to {positional[1]}");
            return 1;
        }
        catch (IOException ex)
        {
            stderr.WriteLine($"quandle pack: error: {ex.Message}; nothing was written to {positional[1]}");
            return 1;
        }
        catch (UnauthorizedAccessException ex)
        {
            // UnauthorizedAccessException does not derive from IOException, so without this
            // handler a denied path would escape instead of returning 1.
            stderr.WriteLine($"quandle pack: error: {ex.Message}; nothing was written to {positional[1]}");
            return 1;
        }
    }
}
