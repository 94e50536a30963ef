namespace Quandle.Platform.Lua.Binding;

/// <summary>
/// The typed callback factory: makes a .NET delegate from a Lua function, for bound members that take callbacks,
/// by the shapes of the function's VM (<see cref="LuaVm.DelegateShapes"/>); and finds the function behind one.
/// </summary>
public static class LuaDelegates
{
    /// <summary>A delegate calling <paramref name="function"/> (which it now owns); null when the type has no shape in its VM.</summary>
    public static TDelegate? Create<TDelegate>(LuaFunction function) where TDelegate : Delegate => function.Vm.DelegateShapes.Create<TDelegate>(function);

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
