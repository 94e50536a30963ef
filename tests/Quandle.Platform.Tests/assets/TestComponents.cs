using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Color = Quandle.Platform.Render.Color;

namespace Quandle.Platform.Tests.Assets;

/// <summary>A sprite-like component whose loader reads an atlas reference and checks its sprite name.</summary>
internal sealed class TestSprite : Component
{
    public AtlasAsset? Atlas;
    public string Sprite = string.Empty;
    public float Width;
    public Color Tint;
    public static ComponentRecipe Load(ComponentFields f)
    {
        var atlas = f.Asset<AtlasAsset>("atlas");
        string sprite = f.String("sprite");
        if (!atlas.HasSprite(sprite)) throw f.Error("sprite", $"the atlas '{atlas.Name}' has no sprite '{sprite}'");
        float width = f.Float("width", 100f, min: 0f);
        var tint = f.Color("color", Color.White);
        return ComponentRecipe.Of(n =>
        {
            var s = n.AddComponent<TestSprite>();
            s.Atlas = atlas;
            s.Sprite = sprite;
            s.Width = width;
            s.Tint = tint;
            return s;
        });
    }
}

/// <summary>Records when-created calls in order, with what the component could see at that moment.</summary>
internal sealed class AwakeProbe : Component
{
    public static readonly List<string> Log = new();
    public string Label = string.Empty;
    public int Enables;

    protected override void Awake() => Log.Add($"{Label}:awake parent={(Node.Parent?.Name ?? "-")} children={Node.ChildCount} pos={Node.LocalPosition.X}");

    protected override void OnEnable() => Enables++;

    public static ComponentRecipe Load(ComponentFields f)
    {
        string label = f.String("label");
        return ComponentRecipe.Of(n =>
        {
            var p = n.AddComponent<AwakeProbe>();
            p.Label = label;
            return p;
        });
    }
}

/// <summary>Points at another node of its instance, resolved once every component exists.</summary>
internal sealed class Follow : Component
{
    public Node? Target;
    public TestSprite? TargetSprite;

    public static ComponentRecipe Load(ComponentFields f)
    {
        var target = f.Node("target");
        return ComponentRecipe.Of((n, instance) =>
        {
            var c = n.AddComponent<Follow>();
            c.Target = instance.Resolve(target);
            instance.AfterComponents(() => c.TargetSprite = c.Target.GetComponent<TestSprite>());
            return c;
        });
    }
}

/// <summary>A component whose adding fails, to show that a failed instance leaves nothing behind.</summary>
internal sealed class Exploding : Component
{
    public static ComponentRecipe Load(ComponentFields f) => ComponentRecipe.Of<Exploding>(_ => throw new InvalidOperationException("boom"));
}

internal static class TestRegistry
{
    public static ComponentLoaderRegistry Create() => new(
        new("TestSprite", TestSprite.Load),
        new("AwakeProbe", AwakeProbe.Load),
        new("Follow", Follow.Load),
        new("Exploding", Exploding.Load));
}

/// <summary>Resolves references from a fixed set of assets, like a bundle and its loaded dependencies.</summary>
internal sealed class FixedResolver : IAssetResolver
{
    private readonly Dictionary<string, Asset> _assets;

    public FixedResolver(params Asset[] assets) => _assets = assets.ToDictionary(a => a.Name);

    public Asset? Resolve(string assetName, Type assetClass) =>
        _assets.TryGetValue(assetName, out var a) && assetClass.IsInstanceOfType(a) ? a : null;

    public string DescribeMissing(string assetName, Type assetClass) => $"no {assetClass.Name} '{assetName}' is loaded";
}

internal static class TestAtlas
{
    /// <summary>A 4 x 4 atlas named <paramref name="name"/> with the sprites "ok" and "cancel".</summary>
    public static (byte[] Table, byte[] Page) Files(string name)
    {
        byte[] page = PngEncoder.Encode(new RgbaImage(4, 4));
        var sprites = new[]
        {
            new PackedSprite("ok", 0, 0, 2, 2, SpriteEdges.Zero, SpriteEdges.Zero),
            new PackedSprite("cancel", 2, 0, 2, 4, new SpriteEdges(1, 1, 1, 1), new SpriteEdges(0, 1, 0, 1)),
        };
        return (AtlasTable.ToJson(name + ".png", 4, 4, sprites), page);
    }

    public static AtlasAsset Asset(string name)
    {
        var (table, page) = Files(name);
        return AtlasTable.Parse(name, table, _ => page);
    }
}
