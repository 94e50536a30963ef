using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>System: the class library's callback types, for members that take a typed callback rather than a Lua function.</summary>
internal static class SystemCallbacksBinding
{
    public static void Register(LuaClassRegistry r)
    {
        r.Callback<Action>("Action").Doc("Wraps a function taking nothing.");
        r.Callback<Predicate<int>>("Predicate_int").Doc("Wraps a function(int) → boolean.");
        r.Callback<Action<int>>("Action_int").Doc("Wraps a function(int).");
        r.Callback<Comparison<int>>("Comparison_int").Doc("Wraps a function(a, b) → int that orders two ints (negative, zero, positive).");
        r.Callback<Func<int, int>>("Func_int_int").Doc("Wraps a function(int) → int.");
        r.Callback<Action<bool>>("Action_bool").Doc("Wraps a function(boolean).");
        r.Callback<Func<bool>>("Func_bool").Doc("Wraps a function() → boolean.");
        r.Callback<Action<bool, byte[]>>("Action_bool_bytes").Doc("Wraps a function(ok, bytes), the completion of a web request.");
    }
}
