namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The typed callback factory: makes a .NET delegate of a registered type from a Lua function, for bound members
/// that take callbacks. The common shapes are registered here; a member with another delegate type registers its
/// shape once (<see cref="Register{TDelegate}"/>).
/// </summary>
public static class LuaDelegates
{
    private static readonly Dictionary<Type, Func<LuaDelegateTarget, Delegate>> s_makers = new();

    static LuaDelegates()
    {
        Register(t => new Action(t.Call));
        Register(t => new Action<int>(t.Call));
        Register(t => new Action<bool>(t.Call));
        Register(t => new Action<string>(t.Call));
        Register(t => new Action<float>(t.Call));
        Register(t => new Action<bool, byte[]>(t.Call));
        Register(t => new Predicate<int>(t.Invoke<int, bool>));
        Register(t => new Comparison<int>(t.Invoke<int, int, int>));
        Register(t => new Func<int, int>(t.Invoke<int, int>));
        Register(t => new Func<bool>(t.Invoke<bool>));
    }

    public static void Register<TDelegate>(Func<LuaDelegateTarget, TDelegate> maker) where TDelegate : Delegate
    {
        lock (s_makers) s_makers[typeof(TDelegate)] = maker;
    }

    public static bool IsRegistered(Type delegateType)
    {
        lock (s_makers) return s_makers.ContainsKey(delegateType);
    }

    /// <summary>A delegate calling <paramref name="function"/> (which it now owns); null when the type has no shape.</summary>
    public static TDelegate? Create<TDelegate>(LuaFunction function) where TDelegate : Delegate
    {
        Func<LuaDelegateTarget, Delegate>? maker;
        lock (s_makers) s_makers.TryGetValue(typeof(TDelegate), out maker);
        return maker?.Invoke(new LuaDelegateTarget(function)) as TDelegate;
    }

    /// <summary>The Lua function behind a delegate made here (null for other delegates); makers bind methods of the target, so it is the delegate's target.</summary>
    public static LuaFunction? FunctionOf(Delegate? d)
    {
        return (d?.Target as LuaDelegateTarget)?.Function;
    }

    /// <summary>True when both delegates call the same Lua function (removal by function relies on it).</summary>
    public static bool SameFunction(Delegate? a, Delegate? b)
    {
        var fa = FunctionOf(a);
        return fa is not null && fa.Equals(FunctionOf(b));
    }

    /// <summary>Gives back the handle a delegate made here holds.</summary>
    public static void Release(Delegate? d) => (d?.Target as LuaDelegateTarget)?.ReleaseNow();
}
