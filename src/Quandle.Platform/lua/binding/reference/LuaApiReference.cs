using System.Globalization;
using System.Reflection;

namespace Quandle.Platform.Lua.Binding.Reference;

/// <summary>
/// The API reference of a finished binding: every module in the order it was opened, its classes in registration
/// order, and each class's constructors, properties, methods (one line per overload, with the argument names and
/// types of the bound delegate) and constants, with their descriptions. Reflection runs here only, never on a call.
/// </summary>
public sealed class LuaApiReference
{
    private readonly LuaApiTypeNames _types;
    // The VM's script globals and libraries that do not match their descriptions.
    private readonly IReadOnlyList<string> _globalProblems;

    private LuaApiReference(LuaClassRegistry registry)
    {
        Registry = registry;
        _types = new LuaApiTypeNames(registry);
        var classes = new List<LuaApiClass>();
        foreach (string module in registry.Modules)
            foreach (var c in registry.Classes)
                if (c.Module == module) classes.Add(Describe(c));
        Classes = classes;
        ScriptGroups = LuaScriptDocs.Read();
        var problems = LuaScriptDocs.Check(registry.Vm, ScriptGroups).ToList();
        Libraries = LuaLibraryDocs.Read(registry.Vm, out var libraryProblems);
        problems.AddRange(libraryProblems);
        _globalProblems = problems;
    }

    public static LuaApiReference Of(LuaClassRegistry registry) => new(registry);

    public LuaClassRegistry Registry { get; }

    /// <summary>The classes, grouped by module in module order.</summary>
    public IReadOnlyList<LuaApiClass> Classes { get; }

    /// <summary>What the VM's own scripts define (value types, coroutine helpers, Lua 5.1 names), from their doc lines.</summary>
    public IReadOnlyList<LuaScriptDocGroup> ScriptGroups { get; }

    /// <summary>The native libraries scripts require.</summary>
    public IReadOnlyList<LuaLibraryDoc> Libraries { get; }

    public IEnumerable<LuaApiClass> InModule(string module) => Classes.Where(c => c.Class.Module == module);

    /// <summary>
    /// Everything scripts see that has no description: modules, classes and members (each named with its
    /// signature), script globals without a doc line or doc lines without their global, undocumented libraries.
    /// </summary>
    public IReadOnlyList<string> Undescribed()
    {
        var missing = new List<string>();
        foreach (string module in Registry.Modules)
            if (Registry.ModuleDoc(module) is null) missing.Add("module " + LuaClassRegistry.ModuleLabel(module));
        foreach (var c in Classes)
        {
            if (c.Doc is null) missing.Add(c.Kind + " " + c.Path);
            if (c.Class.IsCallback) continue; // its one member is described by the class
            foreach (var m in c.Members)
                if (m.Doc is null && m.Kind != LuaApiMemberKind.Constant) missing.Add(c.Path + ": " + m.Signature);
        }
        missing.AddRange(_globalProblems);
        return missing;
    }

    /// <summary>Writes the reference as Markdown, <paramref name="intro"/> under its title.</summary>
    public void Write(TextWriter output, string intro = "") => new LuaApiMarkdown(this).Write(output, intro);

    private LuaApiClass Describe(LuaClass c)
    {
        string kind = c.IsCallback ? "callback type"
            : c.IsStatic && c.Methods.Count == 0 && c.Properties.Count == 0 && c.Constants.Count > 0 ? "constants"
            : c.IsStatic ? "static class" : "class";
        var members = new List<LuaApiMember>();
        if (c.IsCallback)
        {
            // Its only member is the wrapping constructor; its type is the shape of the function it wraps.
            members.Add(new LuaApiMember(LuaApiMemberKind.Constructor, c.Name, $"{c.Path}(func)", _types.FunctionShape(c.Type), false, c.Doc));
            return new LuaApiClass(c, kind, null, members);
        }
        if (c.Constructor is { } ctor)
            foreach (var o in ctor.Overloads) members.AddRange(Overload(c, o, "New", LuaApiMemberKind.Constructor));
        foreach (var p in c.Properties.Values)
        {
            string owner = c.IsStatic ? c.Name : Receiver(c);
            string type = p.ValueType is null ? "any" : _types.Of(p.ValueType);
            members.Add(new LuaApiMember(LuaApiMemberKind.Property, p.Name, $"{owner}.{p.Name}", type, p.Setter is not null, p.Doc));
        }
        foreach (var m in c.Methods.Values)
            foreach (var o in m.Overloads) members.AddRange(Overload(c, o, m.Name, LuaApiMemberKind.Method));
        foreach (var (name, value) in c.Constants)
        {
            string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "nil";
            members.Add(new LuaApiMember(LuaApiMemberKind.Constant, name, $"{c.Name}.{name}", text, false, c.ConstantDocs.GetValueOrDefault(name)));
        }
        return new LuaApiClass(c, kind, c.Parent?.Path, members);
    }

    private IEnumerable<LuaApiMember> Overload(LuaClass c, LuaOverload o, string name, LuaApiMemberKind kind)
    {
        if (!o.IsVariadic)
        {
            yield return Typed(c, o, name, kind);
            yield break;
        }
        if (o.Forms.Count == 0) yield return new LuaApiMember(kind, name, $"{c.Name}.{name}(...)", "any", false, o.Doc);
        // A form reads "arguments → result"; each is one line of the reference.
        foreach (string form in o.Forms)
        {
            int arrow = form.IndexOf(" → ", StringComparison.Ordinal);
            string args = arrow < 0 ? form : form[..arrow];
            string result = arrow < 0 ? "nothing" : form[(arrow + 3)..];
            yield return new LuaApiMember(kind, name, $"{c.Name}.{name}({args})", result, false, o.Doc);
        }
    }

    private LuaApiMember Typed(LuaClass c, LuaOverload o, string name, LuaApiMemberKind kind)
    {
        var parameters = o.Target?.GetParameters() ?? [];
        var returns = o.Target?.ReturnParameter;
        string prefix = c.Name + ".";
        int skip = 0;
        if (kind == LuaApiMemberKind.Method && !c.IsStatic && parameters.Length > 0 && TakesSelf(c, parameters[0]))
        {
            prefix = Receiver(c) + ":";
            skip = 1;
        }
        string args = string.Join(", ", parameters.Skip(skip).Select(p => $"{p.Name}: {_types.Of(p)}"));
        string type = returns is null ? "any" : _types.Of(returns);
        return new LuaApiMember(kind, name, $"{prefix}{name}({args})", type, false, o.Doc);
    }

    // An instance method's first argument is the object itself when it takes the class and refuses nil.
    private bool TakesSelf(LuaClass c, ParameterInfo first) =>
        first.ParameterType.IsAssignableFrom(c.Type) && !_types.Of(first).EndsWith('?');

    /// <summary>
    /// The name of an instance in signatures: the class name in lower camel case, a leading run of capitals lowered
    /// up to the word it starts ("byteBuffer", "uiLabel").
    /// </summary>
    internal static string Receiver(LuaClass c)
    {
        string name = c.Name;
        int capitals = 0;
        while (capitals < name.Length && char.IsUpper(name[capitals])) capitals++;
        int lowered = capitals == name.Length || capitals <= 1 ? Math.Max(capitals, 1) : capitals - 1;
        return name[..lowered].ToLowerInvariant() + name[lowered..];
    }
}
