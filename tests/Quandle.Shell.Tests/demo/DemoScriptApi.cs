using System.Text;
using System.Text.RegularExpressions;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Quandle.Tests.Demo;

/// <summary>
/// What of the script API the demo game's scripts call (the static classes of module Extension, and
/// MotionArgs), read from the scripts themselves, and which of it this build does not bind yet. The demo
/// tests wait (skip, naming the members) until every binding the game needs is in.
/// </summary>
internal static partial class DemoScriptApi
{
    [GeneratedRegex(@"\b(XObject|XTween|XUtils|XNetwork|XDevice|XDebug)\.([A-Z][A-Za-z0-9]*)\b")]
    private static partial Regex Use();

    public static SortedSet<string> UsedBy(string luaFolder)
    {
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(luaFolder, "*.lua", SearchOption.AllDirectories))
            foreach (Match m in Use().Matches(File.ReadAllText(file)))
                used.Add(m.Groups[1].Value + "." + m.Groups[2].Value);
        return used;
    }

    /// <summary>The members the scripts in <paramref name="luaFolder"/> use that a freshly bound VM lacks; empty when all are bound.</summary>
    public static string Missing(string luaFolder)
    {
        var lua = new StringBuilder("local missing = {}\n");
        lua.Append("local function has(path) local ok, v = pcall(function() local t = _G for p in string.gmatch(path, '[^.]+') do t = t[p] end return t end) return ok and v ~= nil end\n");
        foreach (string member in UsedBy(luaFolder))
            lua.Append($"if not has('Extension.{member}') then missing[#missing + 1] = '{member}' end\n");
        lua.Append("if not has('MotionArgs.New') then missing[#missing + 1] = 'MotionArgs' end\n");
        lua.Append("if #missing > 0 then error(table.concat(missing, ', '), 0) end\n");
        // A shell of its own that never starts: only its binding is looked at.
        string folder = Directory.CreateTempSubdirectory("quandle-api-check-").FullName;
        var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = folder } });
        try
        {
            var shell = new ShellContext(engine);
            using var vm = new LuaVm(shell.Log);
            shell.Adopt(vm);
            LuaBinder.Bind(vm, shell);
            vm.DoString(lua.ToString(), "=api-check", 0);
            return string.Empty;
        }
        catch (LuaException ex)
        {
            return ex.Message;
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }
}
