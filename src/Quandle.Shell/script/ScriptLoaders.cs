using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Template loaders of the shell's script components: a template may carry its <see cref="LuaBehaviour"/>, bound to
/// the Lua module it names, which the view managers then use instead of adding one bound by the node's name.
/// </summary>
public static class ScriptLoaders
{
    public const string Behaviour = "LuaBehaviour";
    public const string ModuleField = "luaModule";

    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(Behaviour, LoadBehaviour),
    ];

    private static readonly HashSet<string> s_luaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    private static ComponentRecipe LoadBehaviour(ComponentFields f)
    {
        // Required: a template behaviour without a module would only repeat what the view managers add anyway.
        string module = f.String(ModuleField);
        if (string.IsNullOrWhiteSpace(module))
            throw f.Error(ModuleField, "an empty module name; name the Lua module (a global table) whose Awake, Start and clicks the node gets");
        if (!IsModulePath(module))
            throw f.Error(ModuleField, $"'{module}' is not a Lua module name such as 'LoginView' or 'lobby.LoginView' (names of letters, digits and '_', not starting with a digit, joined by '.')");
        return ComponentRecipe.Of(node =>
        {
            var behaviour = node.AddComponent<LuaBehaviour>();
            behaviour.luaModule = module;
            return behaviour;
        });
    }

    /// <summary>
    /// A dotted path of Lua names, as the script host resolves a function name: anything else could never reach a
    /// function, and the node's call-backs would only be logged as missing.
    /// </summary>
    private static bool IsModulePath(string path)
    {
        foreach (var part in path.Split('.'))
        {
            if (part.Length == 0 || char.IsAsciiDigit(part[0]) || s_luaKeywords.Contains(part)) return false;
            foreach (char c in part)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }
}
