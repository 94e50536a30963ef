using System.Text;
using Quandle.Platform.Lua.Binding.Reference;

namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The message of a call whose arguments fit none of a method's overloads: "invalid arguments to method: " + the
/// method's path, then what was wrong. When one overload takes that many arguments, the first argument it cannot
/// take: "argument 2: expected string, got table"; otherwise what the call gave and what every overload takes:
/// "got (Node, number); expected (go: Node, color: Color) or (go: Node, colorString: string?)". Arguments count
/// from 1 as Lua passes them (an object's own method has the object first). Built only when a call is refused, so
/// the reflection it does (type and parameter names, as the API reference shows them) never runs on a call that works.
/// </summary>
internal static class LuaArgumentsRefusal
{
    public static string Describe(LuaMethod method, LuaState lua, int argc, LuaOverload[] candidates)
    {
        var registry = LuaVm.FromState(lua)?.ClassRegistry;
        var types = registry is null ? null : new LuaApiTypeNames(registry);
        if (candidates.Length == 1 && !candidates[0].IsVariadic && types is not null
            && FirstRefused(candidates[0], lua, argc) is int bad)
        {
            var parameter = candidates[0].Target?.GetParameters()[bad - 1];
            string expected = parameter is null ? "another value" : types.Of(parameter).TrimEnd('?');
            return $"{method.InvalidArguments}: argument {bad}: expected {expected}, got {Got(lua, bad, registry)}";
        }
        var text = new StringBuilder(method.InvalidArguments).Append(": got ");
        if (argc == 0) text.Append("no arguments");
        else
        {
            text.Append('(');
            for (int i = 1; i <= argc; i++) text.Append(i > 1 ? ", " : "").Append(Got(lua, i, registry));
            text.Append(')');
        }
        text.Append("; expected ");
        bool first = true;
        foreach (string form in Forms(method, types))
        {
            text.Append(first ? "" : " or ").Append('(').Append(form).Append(')');
            first = false;
        }
        return text.ToString();
    }

    /// <summary>
    /// The first argument the overload refuses: one its strict test rejects and that Lua would not convert either
    /// (a number for a string, a numeric string for a number are taken when only one overload fits).
    /// </summary>
    private static int? FirstRefused(LuaOverload overload, LuaState lua, int argc)
    {
        var parameters = overload.Target?.GetParameters();
        for (int i = 1; i <= argc && i <= overload.Parameters.Length; i++)
        {
            if (overload.Parameters[i - 1](lua, i)) continue;
            var type = parameters?[i - 1].ParameterType;
            bool converts = type is not null && lua.TypeOf(i) switch
            {
                LuaType.Number => type == typeof(string) || type == typeof(byte[]),
                LuaType.String => IsNumeric(type) && lua.IsNumber(i),
                _ => false,
            };
            if (!converts) return i;
        }
        return null;
    }

    private static bool IsNumeric(Type t) => t.IsEnum || (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(nint) && t != typeof(nuint));

    /// <summary>The argument lists of every overload, as the API reference writes them.</summary>
    private static IEnumerable<string> Forms(LuaMethod method, LuaApiTypeNames? types)
    {
        foreach (var o in method.Overloads)
        {
            if (o.IsVariadic)
            {
                if (o.Forms.Count == 0) yield return "...";
                foreach (string form in o.Forms)
                {
                    int arrow = form.IndexOf(" → ", StringComparison.Ordinal);
                    yield return arrow < 0 ? form : form[..arrow];
                }
                continue;
            }
            var parameters = o.Target?.GetParameters();
            if (parameters is null || types is null)
            {
                yield return string.Join(", ", Enumerable.Repeat("?", o.Parameters.Length));
                continue;
            }
            yield return string.Join(", ", parameters.Select(p => $"{p.Name}: {types.Of(p)}"));
        }
    }

    /// <summary>What the script gave: Lua's type name, or for a bound object the name of its class.</summary>
    private static string Got(LuaState lua, int index, LuaClassRegistry? registry)
    {
        var type = lua.TypeOf(index);
        if (type == LuaType.Userdata && registry is not null && LuaVm.FromState(lua)?.Objects.Get(lua, index) is { } obj)
        {
            for (var t = obj.GetType(); t is not null; t = t.BaseType)
                if (registry.Find(t) is { } bound) return bound.Name;
        }
        return LuaTypeNames.Of(type);
    }
}
