/*
 * Two tables list the same four widgets by class name: one holds the component classes, the other
 * a loader for each. A loader reads what it needs from the template's fields first, then returns a
 * recipe whose delegate adds the component to a node and fills it from those values. Only the mask
 * and the pool read fields.
 */
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The picture widgets as scripts and templates name them: texture loaders, avatars and the pool of default avatars,
/// whose template lists its pictures by texture asset name in "MalePhoto" and "FemalePhoto", and the panel mask.
/// </summary>
public static class TextureComponents
{
    public static IReadOnlyList<ComponentClass> Classes { get; } =
    [
        ComponentClass.Addable<UITextureLoader>(nameof(UITextureLoader)),
        ComponentClass.Addable<UIUserPhoto>(nameof(UIUserPhoto)),
        ComponentClass.Addable<UITexturePool>(nameof(UITexturePool)),
        ComponentClass.Addable<UITextureMask>(nameof(UITextureMask)),
    ];

    public static IReadOnlyList<ComponentLoaderEntry> Loaders { get; } =
    [
        new(nameof(UITextureLoader), _ => ComponentRecipe.Of(node => node.AddComponent<UITextureLoader>())),
        new(nameof(UIUserPhoto), _ => ComponentRecipe.Of(node => node.AddComponent<UIUserPhoto>())),
        new(nameof(UITexturePool), LoadTexturePool),
        new(nameof(UITextureMask), LoadTextureMask),
    ];

    private static ComponentRecipe LoadTextureMask(ComponentFields f)
    {
        // The minimum of 1 matters because UITextureMask divides by both counts and throws on a
        // grid or size that is not positive. The defaults equal the component's own.
        int rows = f.Int("rowNum", 1, min: 1), columns = f.Int("columnNum", 1, min: 1);
        int width = f.Int("width", 64, min: 1, max: 4096), height = f.Int("height", 64, min: 1, max: 4096);
        return ComponentRecipe.Of(node =>
        {
            var mask = node.AddComponent<UITextureMask>();
            (mask.rowNum, mask.columnNum, mask.width, mask.height) = (rows, columns, width, height);
            return mask;
        });
    }

    private static ComponentRecipe LoadTexturePool(ComponentFields f)
    {
        var male = f.Assets<TextureAsset>("MalePhoto");
        var female = f.Assets<TextureAsset>("FemalePhoto");
        return ComponentRecipe.Of(node =>
        {
            var pool = node.AddComponent<UITexturePool>();
            // Textures are made inside the delegate, so each run converts the assets again for its
            // own pool. An empty list is allowed: UIUserPhoto then sets no default picture.
            pool.MalePhoto = Array.ConvertAll(male, a => a.ToTexture());
            pool.FemalePhoto = Array.ConvertAll(female, a => a.ToTexture());
            return pool;
        });
    }
}
