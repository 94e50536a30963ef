namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>A native library as the reference lists it: its require name, what it is, and its functions as the VM has them.</summary>
public sealed record LuaLibraryDoc(string Module, string Doc, IReadOnlyList<string> Functions);

/// <summary>
/// The native libraries of a VM: the documented ones (<see cref="LuaNativeLibraries.Modules"/>) with their
/// functions read from <c>package.loaded</c>, and what does not match (a documented module the VM lacks, or a
/// loaded module beyond Lua's own that nobody documented).
/// </summary>
public static class LuaLibraryDocs
{
    private static readonly HashSet<string> s_luaOwn = ["_G", "coroutine", "debug", "io", "math", "os", "package", "string", "table", "utf8"];

    public static IReadOnlyList<LuaLibraryDoc> Read(LuaVm vm, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        var docs = new List<LuaLibraryDoc>();
        var loaded = Names(vm, "for k in pairs(package.loaded) do t[#t + 1] = k end");
        foreach (var (module, doc) in LuaNativeLibraries.Modules)
        {
            if (!loaded.Contains(module))
            {
                found.Add($"library {module} is documented but not loaded");
                continue;
            }
            var functions = Names(vm, $"for k, v in pairs(package.loaded['{module}']) do if type(v) == 'function' then t[#t + 1] = k end end");
            docs.Add(new LuaLibraryDoc(module, doc, functions));
        }
        foreach (string module in loaded)
            if (!s_luaOwn.Contains(module) && !LuaNativeLibraries.Modules.Any(m => m.Module == module))
                found.Add($"library {module} is loaded but has no description");
        problems = found;
        return docs;
    }

    private static List<string> Names(LuaVm vm, string loop)
    {
        var lua = vm.State;
        int top = lua.Top;
        try
        {
            vm.DoString($"local t = {{}} {loop} table.sort(t) return table.concat(t, ' ')", "=api-doc", 1);
            return (lua.ToStringUtf8(-1) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
