namespace Quandle.Platform.Scene;

/// <summary>
/// The settings a copy of a node takes over from one of its components, in the order the copy sets them: the base
/// type's first, then the type's own. Each component type names its settings (<see cref="Component.Copied"/>);
/// whatever it does not name stays with the source: handlers (whoever bound them binds them again on the copy), the
/// state of the moment (a selection, a momentum), and any property added later until it is named here. Settings go
/// through the setters, which do what they do on any change (mark geometry dirty, lay text out again), so a copy
/// never carries stale caches.
/// </summary>
public abstract class CopiedSettings
{
    /// <summary>No settings: a copy is a new instance of the type and nothing more.</summary>
    public static CopiedSettings None { get; } = Of<Component>();

    private protected CopiedSettings(Setting[] settings) => Settings = settings;

    internal Setting[] Settings { get; }

    /// <summary>The names of the settings, in copy order.</summary>
    internal IEnumerable<string> Names => Settings.Select(s => s.Name);

    /// <summary>The settings of a type whose base has none of its own.</summary>
    public static CopiedSettings<T> Of<T>() where T : Component => new([]);

    /// <summary>Sets each setting of <paramref name="source"/> on <paramref name="copy"/>; a failure names the setting.</summary>
    internal void Copy(Component source, Component copy, NodeCloneMap map)
    {
        foreach (var s in Settings)
        {
            try
            {
                s.Copy(source, copy, map);
            }
            catch (Exception ex)
            {
                throw new InvalidOperationException($"{source.GetType().Name}.{s.Name}: {ex.Message}", ex);
            }
        }
    }

    internal readonly record struct Setting(string Name, Action<Component, Component, NodeCloneMap> Copy);
}

/// <summary>The copied settings of components of type <typeparamref name="T"/>; each call returns a longer list and leaves this one as it is.</summary>
public sealed class CopiedSettings<T> : CopiedSettings where T : Component
{
    internal CopiedSettings(Setting[] settings) : base(settings)
    {
    }

    /// <summary>A setting copied as it is: a number, a text, a colour, or an object the copy shares (an atlas, a font).</summary>
    public CopiedSettings<T> Value(string name, Action<T, T> copy) =>
        With(new Setting(name, (source, to, _) => copy((T)source, (T)to)));

    /// <summary>A node or component: one inside the copied tree becomes its copy, any other is kept as it is.</summary>
    public CopiedSettings<T> Reference<TRef>(string name, Func<T, TRef?> get, Action<T, TRef?> set) where TRef : EngineObject =>
        With(new Setting(name, (source, to, map) => set((T)to, (TRef?)map.Remap(get((T)source)))));

    /// <summary>The start of a derived type's settings: these, then the ones it names.</summary>
    public CopiedSettings<TDerived> Then<TDerived>() where TDerived : T => new(Settings);

    private CopiedSettings<T> With(Setting setting) => new([.. Settings, setting]);
}
