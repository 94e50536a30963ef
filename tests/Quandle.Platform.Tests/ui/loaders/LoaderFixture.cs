using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Tests.Assets;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Loaders;

/// <summary>
/// An interface scene and a registry with the toolkit's loaders, and the assets templates may name: the
/// atlas "widgets", the texture "checker" (20 x 10) and the font "sans".
/// </summary>
public abstract class LoaderFixture : IDisposable
{
    private static readonly UiFont s_font = UiFont.FromSystem("DejaVu Sans");
    private static readonly byte[] s_fontFile = File.ReadAllBytes(Fixtures.SystemFont() ?? throw new InvalidOperationException("the tests need DejaVu Sans (fonts-dejavu-core)"));

    /// <param name="more">Loaders of further families the tests read, beside the toolkit's widget loaders.</param>
    protected LoaderFixture(params IEnumerable<ComponentLoaderEntry> more)
    {
        S = new UiScene();
        S.Ui.DefaultFont = s_font;
        Registry = new ComponentLoaderRegistry([.. UiLoaders.All, .. more]);
        Resolver = new FixedResolver(WidgetsAtlas(), new TextureAsset("checker", PngEncoder.Encode(new RgbaImage(20, 10))), SansFont());
    }

    protected UiScene S { get; }

    protected ComponentLoaderRegistry Registry { get; }

    private FixedResolver Resolver { get; }

    public void Dispose() => S.Dispose();

    protected NodeTemplate Read(string json, string name = "View") => NodeTemplateReader.Read(name, Encoding.UTF8.GetBytes(json), Resolver, Registry);

    /// <summary>A template whose root carries <paramref name="components"/> (a JSON array's items).</summary>
    protected static string RootWith(string components) =>
        "{ \"format\": 1, \"root\": { \"name\": \"View\", \"components\": [ " + components + " ] } }";

    /// <summary>Instantiates under the scene's interface root, so the instance is active at once.</summary>
    protected Node Make(string json) => Read(json).Instantiate(S.Root);

    protected T MakeOne<T>(string component) where T : Component => Make(RootWith(component)).GetComponent<T>()!;

    /// <summary>
    /// A 32 x 32 page: "frame" (16 x 16 at 0,0, borders 4), "dot" (6 x 6 at 16,0, padding left 1, bottom 2,
    /// right 3, top 4, so a full size of 10 x 12) and "Star" (4 x 4 at 24,0).
    /// </summary>
    public static AtlasAsset WidgetsAtlas(string name = "widgets")
    {
        var sprites = new[]
        {
            new PackedSprite("frame", 0, 0, 16, 16, new SpriteEdges(4, 4, 4, 4), SpriteEdges.Zero),
            new PackedSprite("dot", 16, 0, 6, 6, SpriteEdges.Zero, new SpriteEdges(1, 2, 3, 4)),
            new PackedSprite("Star", 24, 0, 4, 4, SpriteEdges.Zero, SpriteEdges.Zero),
        };
        byte[] page = PngEncoder.Encode(new RgbaImage(32, 32));
        return AtlasTable.Parse(name, AtlasTable.ToJson(name + ".png", 32, 32, sprites), _ => page);
    }

    private static FontAsset SansFont() => new("sans", s_fontFile);
}
