using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The picture widgets as scripts and templates name them: texture loaders, avatars and the pool of default avatars,
/// whose template lists its pictures by texture asset name in "MalePhoto" and "FemalePhoto".
/// </summary>
public static class TextureComponents
{
    public static IReadOnlyList<ComponentClass> Classes { get; } =
    [
        ComponentClass.Addable<UITextureLoader>(nameof(UITextureLoader)),
        ComponentClass.Addable<UIUserPhoto>(nameof(UIUserPhoto)),
        ComponentClass.Addable<UITexturePool>(nameof(UITexturePool)),
    ];

    public static IReadOnlyList<ComponentLoaderEntry> Loaders { get; } =
    [
        new(nameof(UITextureLoader), _ => ComponentRecipe.Of(node => node.AddComponent<UITextureLoader>())),
        new(nameof(UIUserPhoto), _ => ComponentRecipe.Of(node => node.AddComponent<UIUserPhoto>())),
        new(nameof(UITexturePool), LoadTexturePool),
    ];

    private static ComponentRecipe LoadTexturePool(ComponentFields f)
    {
        var male = f.Assets<TextureAsset>("MalePhoto");
        var female = f.Assets<TextureAsset>("FemalePhoto");
        return ComponentRecipe.Of(node =>
        {
            var pool = node.AddComponent<UITexturePool>();
            pool.MalePhoto = Array.ConvertAll(male, a => a.ToTexture());
            pool.FemalePhoto = Array.ConvertAll(female, a => a.ToTexture());
            return pool;
        });
    }
}
