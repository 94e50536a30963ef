namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>One global (or group of globals) that the VM's own scripts define, with its entries.</summary>
public sealed record LuaScriptDocGroup(string Name, string Doc, IReadOnlyList<LuaScriptDocEntry> Entries);

/// <summary>One documented function or value: how scripts write it and what it does.</summary>
public sealed record LuaScriptDocEntry(string Signature, string Doc)
{
    /// <summary>The dotted name the signature calls ("Vector3.Set" for "Vector3:Set(x, y, z)").</summary>
    public string Name
    {
        get
        {
            int paren = Signature.IndexOf('(');
            return (paren < 0 ? Signature : Signature[..paren]).Replace(':', '.').Trim();
        }
    }
}

/// <summary>
/// The descriptions of what the VM's embedded scripts define (value types, coroutine helpers, Lua 5.1
/// compatibility), read from their doc lines: <c>--@@ Group: what it is</c> opens a group, <c>--@ Signature: what
/// it does</c> adds an entry. <see cref="Check"/> holds them against the VM, so a doc line for something the
/// scripts no longer define, or a value-type function without a doc line, is reported.
/// </summary>
public static class LuaScriptDocs
{
    /// <summary>The embedded scripts, in the order the VM runs them.</summary>
    public static readonly string[] Scripts = ["compat51.lua", "values.lua", "coroutine.lua"];

    /// <summary>The functions a Lua 5.4 coroutine table has of its own (the helpers add to it).</summary>
    private static readonly HashSet<string> s_standardCoroutine = ["close", "create", "isyieldable", "resume", "running", "status", "wrap", "yield"];

    public static IReadOnlyList<LuaScriptDocGroup> Read() =>
        Parse(Scripts.Select(s => (s, LuaValueTypes.LoadScript(s))));

    public static IReadOnlyList<LuaScriptDocGroup> Parse(IEnumerable<(string File, string Text)> scripts)
    {
        var groups = new List<LuaScriptDocGroup>();
        List<LuaScriptDocEntry>? entries = null;
        foreach (var (file, text) in scripts)
        {
            int lineNumber = 0;
            foreach (string raw in text.Split('\n'))
            {
                lineNumber++;
                string line = raw.Trim();
                if (line.StartsWith("--@@", StringComparison.Ordinal))
                {
                    var (name, doc) = Split(line[4..], file, lineNumber);
                    entries = [];
                    groups.Add(new LuaScriptDocGroup(name, doc, entries));
                }
                else if (line.StartsWith("--@", StringComparison.Ordinal))
                {
                    if (entries is null) throw new FormatException($"{file}:{lineNumber}: a doc entry before any --@@ group");
                    var (signature, doc) = Split(line[3..], file, lineNumber);
                    entries.Add(new LuaScriptDocEntry(signature, doc));
                }
            }
        }
        return groups;
    }

    // "Vector3:Set(x, y, z): sets the parts" → signature and text: the first ": ", or the first after the
    // argument list when the signature has one.
    private static (string, string) Split(string line, string file, int lineNumber)
    {
        line = line.Trim();
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        int paren = line.IndexOf('(');
        if (paren >= 0 && paren < colon)
        {
            int close = line.IndexOf(')', paren);
            colon = close < 0 ? -1 : line.IndexOf(": ", close, StringComparison.Ordinal);
        }
        if (colon <= 0 || colon + 2 >= line.Length) throw new FormatException($"{file}:{lineNumber}: a doc line reads 'signature: description'");
        return (line[..colon].Trim(), line[(colon + 2)..].Trim());
    }

    /// <summary>What does not match the VM: documented names it lacks, and value-type or helper functions without a doc line.</summary>
    public static IReadOnlyList<string> Check(LuaVm vm, IReadOnlyList<LuaScriptDocGroup> groups)
    {
        var problems = new List<string>();
        var documented = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            foreach (var e in g.Entries)
            {
                documented.Add(e.Name);
                if (!Exists(vm, e.Name)) problems.Add($"documented but not defined: {e.Signature}");
            }
        }
        foreach (var g in groups)
        {
            if (!IsGlobalTable(vm, g.Name)) continue;
            foreach (string fn in FunctionsOf(vm, g.Name))
            {
                if (fn.StartsWith("__", StringComparison.Ordinal)) continue;
                if (g.Name == "coroutine" && s_standardCoroutine.Contains(fn)) continue;
                if (!documented.Contains(g.Name + "." + fn)) problems.Add($"{g.Name}.{fn} has no doc line");
            }
        }
        return problems;
    }

    // An entry whose first part is lower case ("vector3.magnitude") is a field of an instance of that class.
    private static bool Exists(LuaVm vm, string name)
    {
        string expr = name;
        if (char.IsLower(name[0]) && name.IndexOf('.') is > 0 and int dot && IsGlobalTable(vm, char.ToUpperInvariant(name[0]) + name[1..dot]))
            expr = char.ToUpperInvariant(name[0]) + name[1..dot] + ".New()" + name[dot..];
        return Evaluate<bool>(vm, $"local ok, v = pcall(function() return {expr} end) return ok and v ~= nil");
    }

    private static bool IsGlobalTable(LuaVm vm, string name) =>
        name.All(c => char.IsLetterOrDigit(c) || c == '_') && Evaluate<bool>(vm, $"return type(rawget(_G, '{name}')) == 'table'");

    private static List<string> FunctionsOf(LuaVm vm, string table)
    {
        string names = Evaluate<string>(vm, $"local t = {{}} for k, v in pairs(rawget(_G, '{table}')) do if type(k) == 'string' and type(v) == 'function' then t[#t + 1] = k end end table.sort(t) return table.concat(t, ' ')") ?? "";
        return names.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    private static T? Evaluate<T>(LuaVm vm, string code)
    {
        var lua = vm.State;
        int top = lua.Top;
        try
        {
            vm.DoString(code, "=api-doc", 1);
            return LuaConvert<T>.TryRead(lua, -1, out var v) ? v : default;
        }
        finally
        {
            lua.SetTop(top);
        }
    }
}
