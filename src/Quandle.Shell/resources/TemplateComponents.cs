using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Registers the template loaders of every component family with the default registry, once, before the
/// first template is read (by the resource manager and by the packer alike). A family that can appear
/// in templates adds its registration call to <see cref="Families"/>; the template reader itself never
/// changes for it.
/// </summary>
public static class TemplateComponents
{
    private static readonly object s_lock = new();
    private static bool s_registered;

    /// <summary>The registration calls, in order. Each takes the registry and registers its component types.</summary>
    private static readonly Action<ComponentLoaderRegistry>[] Families =
    [
        Quandle.Platform.Ui.UiLoaders.Register,
        Quandle.Platform.Ui.UiTweenerLoaders.Register,
        Quandle.Platform.Ui.UiInteractionLoaders.Register,
    ];

    public static void EnsureRegistered()
    {
        lock (s_lock)
        {
            if (s_registered) return;
            foreach (var register in Families) register(ComponentLoaderRegistry.Default);
            s_registered = true;
        }
    }
}
