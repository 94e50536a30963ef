using System.Runtime.CompilerServices;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The atlas that a node template carries (through a <see cref="UiAtlas"/> on its root). A template's components
/// exist only in its instances, so the first question about a template makes one instance, reads its atlas and
/// destroys it at once; the answer is kept for as long as the template object lives (a template loaded again
/// after its bundle was unloaded is a new object and is asked again).
/// </summary>
public static class AtlasTemplates
{
    private static readonly ConditionalWeakTable<NodeTemplate, Box> s_atlases = new();

    /// <summary>The template's atlas, or null when its root carries none.</summary>
    public static Atlas? AtlasOf(NodeTemplate template, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(engine);
        if (s_atlases.TryGetValue(template, out var known)) return known.Atlas;
        var instance = template.Instantiate(engine);
        Atlas? atlas;
        try
        {
            atlas = UiAtlas.Of(instance);
        }
        finally
        {
            engine.DestroyImmediate(instance);
        }
        s_atlases.AddOrUpdate(template, new Box(atlas));
        return atlas;
    }

    private sealed record Box(Atlas? Atlas);
}
