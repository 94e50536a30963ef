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
        new(nameof(UIEndlessSwapSmoothScroll), LoadSmooth),
    ];

    private static ComponentRecipe LoadSmooth(ComponentFields f)
    {
        int rows = f.Int("rowSpacing", 100, 1);
        int stopping = f.Int("stoppingCircle", 1, 0);
        int stopped = f.Int("stoppedCircle", 2, 0);
        int spring = f.Int("springOffset", 0);
        return ComponentRecipe.Of(node =>
        {
            var v = node.AddComponent<UIEndlessSwapSmoothScroll>();
            v.rowSpacing = rows;
            v.stoppingCircle = stopping;
            v.stoppedCircle = stopped;
            v.springOffset = spring;
            return v;
        });
    }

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
