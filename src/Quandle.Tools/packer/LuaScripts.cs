using System.Runtime.InteropServices;
using KeraLua;

namespace Quandle.Packer;

/// <summary>
/// Puts the game's scripts into both script folders of the data tree: "lua/" (read by 32-bit processes) and
/// "lua64/" (read by 64-bit ones, unpacked into "lua/" there). Every .lua file is compiled by the shell's
/// Lua to catch syntax errors here rather than on a player's device; with byte code on, "lua64/" receives
/// the compiled chunks (for this Lua build, which the 64-bit desktop shell runs) instead of the sources.
/// </summary>
public static class LuaScripts
{
    public const string Folder32 = "lua";
    public const string Folder64 = "lua64";

    /// <summary>The scripts the shell runs at every start, by name: without either the game cannot start.</summary>
    private static readonly (string Name, string Why)[] StartupScripts =
    [
        (Framework.LuaManager.StartupScript, "the shell runs it first when it starts the scripts"),
        ("Version", "the shell runs it at start-up and calls Version.OnVersion"),
    ];

    public static int Copy(string scriptsFolder, string dataFolder, bool byteCode, IPackProgress progress, List<PackError> errors, string sourceRoot)
    {
        var files = Directory.Exists(scriptsFolder)
            ? GameSource.Sorted(Directory.EnumerateFiles(scriptsFolder, "*", SearchOption.AllDirectories))
                .Where(f => !GameSource.Relative(scriptsFolder, f).Split('/').Any(p => p.StartsWith('.')))
                .ToList()
            : new List<string>();
        var modules = files.Where(f => f.EndsWith(".lua", StringComparison.Ordinal))
            .Select(f => GameSource.Relative(scriptsFolder, f)[..^4]).ToHashSet(StringComparer.Ordinal);
        foreach (var (name, why) in StartupScripts)
            if (!modules.Contains(name))
                errors.Add(new PackError($"{GameSource.ScriptsFolder}/{name}.lua", $"missing: {why}"));
        CheckRequires(files, sourceRoot, modules, progress);
        using var lua = new Lua(openLibs: false);
        int done = 0;
        foreach (string file in files)
        {
            string inScripts = GameSource.Relative(scriptsFolder, file);
            string relative = GameSource.Relative(sourceRoot, file);
            byte[] source = File.ReadAllBytes(file);
            byte[] for64 = source;
            if (file.EndsWith(".lua", StringComparison.Ordinal))
            {
                var compiled = Compile(lua, source, relative, byteCode, out string? error);
                if (error is not null)
                {
                    errors.Add(new PackError(relative, "Lua syntax error: " + error));
                    continue;
                }
                if (byteCode) for64 = compiled!;
            }
            Write(Path.Combine(dataFolder, Folder32, inScripts), source);
            Write(Path.Combine(dataFolder, Folder64, inScripts), for64);
            progress.Item(++done, files.Count, inScripts);
        }
        return files.Count;
    }

    /// <summary>
    /// Warns of every <c>require</c> of a module that is neither a script of the game nor a library of the shell,
    /// with file and line: a warning, as a require may sit behind a check for an optional module.
    /// </summary>
    private static void CheckRequires(List<string> files, string sourceRoot, HashSet<string> modules, IPackProgress progress)
    {
        IReadOnlySet<string>? shellModules = null;
        foreach (string file in files.Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var requires = LuaRequires.Find(File.ReadAllText(file));
            foreach (var r in requires)
            {
                string path = Quandle.Platform.Lua.LuaFileLoader.Normalize(r.Module);
                if (modules.Contains(path)) continue;
                shellModules ??= ShellLuaModules.Read();
                if (shellModules.Contains(r.Module)) continue;
                progress.Warning($"{GameSource.Relative(sourceRoot, file)}:{r.Line}",
                    $"require \"{r.Module}\" finds neither {GameSource.ScriptsFolder}/{path}.lua nor a library of the shell " +
                    $"({string.Join(", ", shellModules.Order(StringComparer.Ordinal))})");
            }
        }
    }

    private static byte[]? Compile(Lua lua, byte[] source, string chunkName, bool dump, out string? error)
    {
        // Text only: a file that already is byte code would not be checked.
        var status = lua.LoadBuffer(source, "@" + chunkName, "t");
        if (status != LuaStatus.OK)
        {
            error = lua.ToString(-1) ?? status.ToString();
            lua.Pop(1);
            return null;
        }
        error = null;
        byte[]? result = null;
        if (dump)
        {
            using var buffer = new MemoryStream();
            LuaWriter writer = (_, p, size, _) =>
            {
                var chunk = new byte[(int)size];
                Marshal.Copy(p, chunk, 0, chunk.Length);
                buffer.Write(chunk);
                return 0;
            };
            int rc = lua.Dump(writer, IntPtr.Zero, false);
            GC.KeepAlive(writer);
            if (rc != 0) error = "the compiled chunk could not be written out";
            result = buffer.ToArray();
        }
        lua.Pop(1);
        return result;
    }

    private static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
