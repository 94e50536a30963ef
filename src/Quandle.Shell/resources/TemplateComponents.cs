using Quandle.Platform.Assets;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// The template loaders of every component family the shell's templates may carry, in one registry made once and
/// never changed, read by the resource manager and by the packer alike. A family that can appear in templates
/// adds its loaders to <see cref="All"/>; the template reader itself never changes for it.
/// </summary>
public static class TemplateComponents
{
    public static ComponentLoaderRegistry All { get; } = new([
        .. UiLoaders.All,
        .. UiTweenerLoaders.All,
        .. UiInteractionLoaders.All,
        .. ScriptLoaders.All,
        .. ControlComponents.Loaders,
        .. TextureComponents.Loaders,
        .. SwapScrollLoaders.All,
        .. ReelLoaders.All,
    ]);
}
