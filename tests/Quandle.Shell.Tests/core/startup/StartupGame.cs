using Framework;

namespace Quandle.Shell.Tests.Core.Startup;

/// <summary>
/// A tiny game packed the way the build ships it: the version marker, the binding layer's start-up script
/// and a "Version" and "Game" module that record what the shell called into files under the data folder.
/// </summary>
internal static class StartupGame
{
    public const string LuaHost = "Calls = Calls or {}\n";

    public const string Version = """
        Version = {}
        local function note(what)
          local f = assert(io.open(Extension.XUtils.DataPath() .. "calls.txt", "a"))
          f:write(what, "\n")
          f:close()
        end
        function Version.OnVersion() note("OnVersion") end
        Game = {}
        function Game.OnGamePause() note("OnGamePause") end
        function Game.OnGameResume() note("OnGameResume") end
        function Game.OnKeyboard(code) note("OnKeyboard " .. tostring(code)) end
        function Game.OnDestroy() note("OnDestroy") end
        """;

    /// <summary>Packs a game folder with the given files (relative path to text) into an archive.</summary>
    public static void Pack(string archive, IReadOnlyDictionary<string, string> files)
    {
        string source = Path.Combine(Path.GetDirectoryName(archive)!, "src-" + Path.GetFileNameWithoutExtension(archive));
        foreach (var (rel, text) in files)
        {
            foreach (string folder in rel.StartsWith("lua/", StringComparison.Ordinal) ? new[] { "lua/", "lua64/" } : new[] { "" })
            {
                string path = Path.Combine(source, folder.Length == 0 ? rel : folder + rel["lua/".Length..]);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        ZipFileUtility.Compress(source, archive, null);
        Directory.Delete(source, true);
    }

    public static Dictionary<string, string> Files(string? luaHost = null, string? marker = "1250") =>
        new()
        {
            ["lua/LuaHost.lua"] = luaHost ?? LuaHost,
            ["lua/Version.lua"] = Version,
            [AppConfig.DataName + ".txt"] = marker ?? "",
        };
}
