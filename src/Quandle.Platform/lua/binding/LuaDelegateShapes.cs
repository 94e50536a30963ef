using System.Collections.Frozen;

namespace Quandle.Platform.Lua.Binding;

/// <summary>How to make a delegate of one type that calls a Lua function: a method of the target bound as that type.</summary>
public readonly record struct LuaDelegateShape(Type DelegateType, Func<LuaDelegateTarget, Delegate> Make)
{
    public static LuaDelegateShape Of<TDelegate>(Func<LuaDelegateTarget, TDelegate> make) where TDelegate : Delegate => new(typeof(TDelegate), make);
}

/// <summary>
/// The delegate types a VM can make of Lua functions (for bound members that take callbacks), each with its shape.
/// A table is complete when it is made and never changes; a binding with delegate types of its own makes one table
/// that adds them to <see cref="Common"/>, once, and gives it to each VM it binds (<see cref="LuaVm.DelegateShapes"/>).
/// </summary>
public sealed class LuaDelegateShapes
{
    private readonly FrozenDictionary<Type, Func<LuaDelegateTarget, Delegate>> _makers;

    /// <summary>The shapes every VM has: actions of no argument or of one number, flag or string, and the few common functions.</summary>
    public static LuaDelegateShapes Common { get; } = new(
        LuaDelegateShape.Of(t => new Action(t.Call)),
        LuaDelegateShape.Of(t => new Action<int>(t.Call)),
        LuaDelegateShape.Of(t => new Action<bool>(t.Call)),
        LuaDelegateShape.Of(t => new Action<string>(t.Call)),
        LuaDelegateShape.Of(t => new Action<float>(t.Call)),
        LuaDelegateShape.Of(t => new Action<bool, byte[]>(t.Call)),
        LuaDelegateShape.Of(t => new Predicate<int>(t.Invoke<int, bool>)),
        LuaDelegateShape.Of(t => new Comparison<int>(t.Invoke<int, int, int>)),
        LuaDelegateShape.Of(t => new Func<int, int>(t.Invoke<int, int>)),
        LuaDelegateShape.Of(t => new Func<bool>(t.Invoke<bool>)));

    /// <exception cref="ArgumentException">A delegate type is given two shapes, or a shape is not of a delegate type.</exception>
    public LuaDelegateShapes(params ReadOnlySpan<LuaDelegateShape> shapes)
        : this(FrozenDictionary<Type, Func<LuaDelegateTarget, Delegate>>.Empty, shapes)
    {
    }

    private LuaDelegateShapes(IReadOnlyDictionary<Type, Func<LuaDelegateTarget, Delegate>> first, ReadOnlySpan<LuaDelegateShape> more)
    {
        var makers = new Dictionary<Type, Func<LuaDelegateTarget, Delegate>>(first);
        foreach (var s in more)
        {
            ArgumentNullException.ThrowIfNull(s.DelegateType, nameof(more));
            ArgumentNullException.ThrowIfNull(s.Make, nameof(more));
            if (!typeof(Delegate).IsAssignableFrom(s.DelegateType)) throw new ArgumentException($"{s.DelegateType} is not a delegate type", nameof(more));
            if (!makers.TryAdd(s.DelegateType, s.Make)) throw new ArgumentException($"the delegate type {s.DelegateType} is given two shapes", nameof(more));
        }
        _makers = makers.ToFrozenDictionary();
    }

    /// <summary>A new table with these shapes and <paramref name="more"/>.</summary>
    public LuaDelegateShapes With(params ReadOnlySpan<LuaDelegateShape> more) => new(_makers, more);

    public bool Contains(Type delegateType) => _makers.ContainsKey(delegateType);

    /// <summary>A delegate calling <paramref name="function"/> (which it then owns); null when the type has no shape here.</summary>
    public TDelegate? Create<TDelegate>(LuaFunction function) where TDelegate : Delegate =>
        _makers.TryGetValue(typeof(TDelegate), out var make) ? (TDelegate)make(new LuaDelegateTarget(function)) : null;
}
