using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Template loaders of the slot reels, under their class names. Their set-up fields are read and checked when the
/// template loads; the pool is the node's children. The fields are listed in docs/reels.md.
/// </summary>
public static class ReelLoaders
{
    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(nameof(UIEndlessSwapScroll), f => Endless<UIEndlessSwapScroll>(f)),
        new(nameof(UIEndlessSwapOffsetScroll), f => Endless<UIEndlessSwapOffsetScroll>(f)),
    ];

    private static ComponentRecipe Endless<T>(ComponentFields f) where T : UIEndlessSwapScroll, new()
    {
        int rows = f.Int("rowSpacing", 100, 1);
        float overshoot = f.Float("stopping1Offset", 0f, 0f);
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<T>();
            v.rowSpacing = rows;
            v.stopping1Offset = overshoot;
            return v;
        });
    }
}
