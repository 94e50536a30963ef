using Quandle.Platform.Lua;

namespace Quandle.Packer;

/// <summary>
/// The module names a game's <c>require</c> finds without a file of its own: what a VM of the shell's Lua host
/// holds in <c>package.loaded</c> once its libraries are open (Lua's standard libraries, bit, cjson, cjson.safe,
/// pb, lpeg, socket.core). Read from such a VM, so the list follows the host.
/// </summary>
public static class ShellLuaModules
{
    public static IReadOnlySet<string> Read()
    {
        using var vm = new LuaVm(new Quandle.Platform.Log.EngineLog { StderrEnabled = false });
        LuaNativeLibraries.OpenAll(vm);
        int top = vm.State.Top;
        vm.DoString("local names = {} for name in pairs(package.loaded) do names[#names + 1] = name end return table.concat(names, '\\n')", "=modules", 1);
        string names = vm.State.ToStringUtf8(-1) ?? "";
        vm.State.SetTop(top);
        return names.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
    }
}
