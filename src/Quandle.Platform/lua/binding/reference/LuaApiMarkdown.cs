using System.Text;

namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>
/// Writes an API reference as Markdown: a summary (with every member that still lacks a description), a table of
/// contents, then per module its classes with one table row per property and per constructor or method overload,
/// and its callback types. The text depends only on the binding, so the same binding always gives the same file.
/// </summary>
internal sealed class LuaApiMarkdown
{
    private const string NoDescription = "**no description**";

    private readonly LuaApiReference _reference;

    public LuaApiMarkdown(LuaApiReference reference) => _reference = reference;

    /// <summary>Writes the reference; <paramref name="intro"/> (Markdown, may be empty) follows the title and says where the text comes from.</summary>
    public void Write(TextWriter w, string intro)
    {
        var registry = _reference.Registry;
        w.Write("# Script API reference\n\n");
        if (intro.Length > 0) w.Write(intro.TrimEnd('\n') + "\n\n");
        w.Write("How to read it: `int` and `number` are Lua numbers (an `int` argument drops its fraction as a C cast does),\n");
        w.Write("`bytes` is a Lua string of raw bytes, `function(int)` a Lua function called with those arguments, `Vector3`,\n");
        w.Write("`Vector2`, `Color`, `Quaternion` and `Bounds` the global value types, `any` any Lua value; a trailing `?`\n");
        w.Write("means nil is accepted or may come back. `obj:Method(...)` is called on an object, `Class.Method(...)` on the\n");
        w.Write("class table. Overloads are chosen by the number of arguments, then by their types; a list that fits none is\n");
        w.Write("the error \"invalid arguments to method: Module.Class.Method\" followed by what was wrong: the argument that\n");
        w.Write("the one overload taking that many refuses (\"argument 1: expected Node, got string\"), or what the call gave\n");
        w.Write("and what each overload takes. Writing a read-only property is an error.\n\n");
        WriteSummary(w);
        WriteContents(w);
        foreach (string module in registry.Modules) WriteModule(w, module);
        WriteScriptGlobals(w);
        WriteLibraries(w);
    }

    private const string GlobalsHeading = "Globals of the VM's own scripts";
    private const string LibrariesHeading = "Libraries";

    private void WriteScriptGlobals(TextWriter w)
    {
        w.Write($"## {GlobalsHeading}\n\n");
        w.Write("Not in the binding table: the VM defines these in Lua before any game script runs (their descriptions are the\n");
        w.Write("`--@` lines of `src/Quandle.Platform/lua/scripts/`). The value types are plain Lua tables with a metatable; bound\n");
        w.Write("members take any table with the named fields, and give back new tables of these types.\n\n");
        foreach (var g in _reference.ScriptGroups)
        {
            w.Write($"### {g.Name}\n\n{Cell(g.Doc)}\n\n| Name | Description |\n|---|---|\n");
            foreach (var e in g.Entries) w.Write($"| {Code(e.Signature)} | {Cell(e.Doc)} |\n");
            w.Write('\n');
        }
    }

    private void WriteLibraries(TextWriter w)
    {
        w.Write($"## {LibrariesHeading}\n\n");
        w.Write("Native libraries of the VM, reached with `require \"name\"`.\n\n| Module | Description | Functions |\n|---|---|---|\n");
        foreach (var l in _reference.Libraries)
            w.Write($"| `{l.Module}` | {Cell(l.Doc)} | {string.Join(", ", l.Functions.Select(f => "`" + f + "`"))} |\n");
        w.Write('\n');
    }

    private void WriteSummary(TextWriter w)
    {
        var classes = _reference.Classes;
        var members = classes.SelectMany(c => c.Members).ToList();
        int Count(LuaApiMemberKind k) => members.Count(m => m.Kind == k);
        w.Write("## Summary\n\n");
        w.Write($"- {_reference.Registry.Modules.Count} modules, {classes.Count(c => !c.Class.IsCallback)} classes, " +
                $"{classes.Count(c => c.Class.IsCallback)} callback types.\n");
        w.Write($"- {Count(LuaApiMemberKind.Method)} method overloads, {Count(LuaApiMemberKind.Constructor)} constructors, " +
                $"{Count(LuaApiMemberKind.Property)} properties, {Count(LuaApiMemberKind.Constant)} constants.\n");
        var missing = _reference.Undescribed();
        if (missing.Count == 0) w.Write("- Every module, class and member has a description.\n\n");
        else
        {
            w.Write($"- **{missing.Count} without a description** (give each one a `.Doc(\"...\")` at its registration):\n");
            foreach (string m in missing) w.Write($"  - `{m}`\n");
            w.Write('\n');
        }
    }

    private void WriteContents(TextWriter w)
    {
        w.Write("## Contents\n\n");
        foreach (string module in _reference.Registry.Modules)
        {
            var classes = _reference.InModule(module).ToList();
            var links = classes.Where(c => !c.Class.IsCallback).Select(c => $"[{c.Class.Name}](#{Anchor(c.Path)})").ToList();
            if (classes.Any(c => c.Class.IsCallback)) links.Add($"[callback types](#{Anchor(CallbackHeading(module))})");
            string list = links.Count == 0 ? "no classes" : string.Join(", ", links);
            w.Write($"- [{ModuleHeading(module)}](#{Anchor(ModuleHeading(module))}): {list}\n");
        }
        string groups = string.Join(", ", _reference.ScriptGroups.Select(g => $"[{g.Name}](#{Anchor(g.Name)})"));
        w.Write($"- [{GlobalsHeading}](#{Anchor(GlobalsHeading)}): {groups}\n");
        w.Write($"- [{LibrariesHeading}](#{Anchor(LibrariesHeading)}): {string.Join(", ", _reference.Libraries.Select(l => "`" + l.Module + "`"))}\n");
        w.Write('\n');
    }

    private void WriteModule(TextWriter w, string module)
    {
        string heading = ModuleHeading(module);
        w.Write($"## {heading}\n\n{Cell(_reference.Registry.ModuleDoc(module))}\n\n");
        var classes = _reference.InModule(module).ToList();
        foreach (var c in classes.Where(c => !c.Class.IsCallback)) WriteClass(w, c);
        var callbacks = classes.Where(c => c.Class.IsCallback).ToList();
        if (callbacks.Count == 0) return;
        w.Write($"### {CallbackHeading(module)}\n\n");
        w.Write("Calling one with a Lua function makes a typed callback of it, for a member that takes that type.\n\n");
        w.Write("| Callback | Wraps | Description |\n|---|---|---|\n");
        foreach (var c in callbacks)
            w.Write($"| {Code(c.Members[0].Signature)} | {Code(c.Members[0].Type)} | {Cell(c.Doc)} |\n");
        w.Write('\n');
    }

    private static void WriteClass(TextWriter w, LuaApiClass c)
    {
        w.Write($"### {c.Path}\n\n*{c.Kind}*. {Cell(c.Doc)}");
        if (c.Inherits is not null) w.Write($" Inherits the members of [{c.Inherits}](#{Anchor(c.Inherits)}).");
        w.Write("\n\n");
        var properties = c.Members.Where(m => m.Kind == LuaApiMemberKind.Property).ToList();
        if (properties.Count > 0)
        {
            w.Write("| Property | Type | Access | Description |\n|---|---|---|---|\n");
            foreach (var p in properties)
                w.Write($"| {Code(p.Signature)} | {Code(p.Type)} | {(p.Writable ? "read/write" : "read-only")} | {Cell(p.Doc)} |\n");
            w.Write('\n');
        }
        var calls = c.Members.Where(m => m.Kind is LuaApiMemberKind.Constructor or LuaApiMemberKind.Method).ToList();
        if (calls.Count > 0)
        {
            w.Write("| Call | Returns | Description |\n|---|---|---|\n");
            foreach (var m in calls)
                w.Write($"| {Code(m.Signature)} | {Code(m.Type)} | {Cell(m.Doc)} |\n");
            w.Write('\n');
        }
        var constants = c.Members.Where(m => m.Kind == LuaApiMemberKind.Constant).ToList();
        if (constants.Count > 0)
        {
            if (constants.Any(k => k.Doc is not null))
            {
                w.Write("| Constant | Value | Description |\n|---|---|---|\n");
                foreach (var k in constants) w.Write($"| {Code(k.Signature)} | {Code(k.Type)} | {Cell(k.Doc)} |\n");
            }
            else w.Write("Constants: " + string.Join(", ", constants.Select(k => $"`{k.Name}` = {k.Type}")) + ".\n");
            w.Write('\n');
        }
    }

    private static string ModuleHeading(string module) => module.Length == 0 ? "Root module" : "Module " + module;

    private static string CallbackHeading(string module) => module.Length == 0 ? "Callback types of the root module" : "Callback types of " + module;

    private static string Code(string text) => "`" + text.Replace("|", "\\|") + "`";

    private static string Cell(string? text) => text is null ? NoDescription : text.Replace("|", "\\|");

    /// <summary>The anchor a Markdown renderer gives a heading: lower case, punctuation dropped, spaces as hyphens.</summary>
    internal static string Anchor(string heading)
    {
        var sb = new StringBuilder(heading.Length);
        foreach (char ch in heading.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(ch) || ch is '-' or '_') sb.Append(ch);
            else if (ch == ' ') sb.Append('-');
        }
        return sb.ToString();
    }
}
