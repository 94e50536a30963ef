using System.Text;
using System.Text.RegularExpressions;
using Quandle.Platform.Assets;
using Quandle.Platform.Ui;
using Quandle.Tests.Fuzzing;

namespace Quandle.Platform.Tests.Assets;

/// <summary>
/// The template reader on a few thousand damaged copies of the demo game's templates (mostly damage that keeps
/// the JSON well-formed, so that the node and component readers behind the parser are reached), with the
/// toolkit's own component loaders: each either reads (and then instantiates) or fails with a <see cref="TemplateFormatException"/>
/// that says what is wrong; never another exception.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed partial class TemplateFuzzTests : IDisposable
{
    private static readonly string[] SeedFiles = ["LoginView", "MessageBox", "QuitBox", "UpdateBox", "CardItem", "ChipItem"];

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "\"", "\\", "\\u0000", "{", "}", "[", "]", ",", ":", "null", "true", "-", "1e39", "-1e39", "2147483648", "-0",
            "0.5", "NaN", "\"name\": \"\"", "\"name\": \"a/b\"", "\"components\": [{}]", "\"children\": [1]", "\"type\": \"UISprite\"",
            "\"type\": \"UILabel\"", "\"atlas\": \"none\"", "\"color\": \"#12\"", "\"position\": [1]", "\"depth\": 1e10", "//", "/*",
        }.Select(t => Encoding.UTF8.GetBytes(t)),
        [0xC3], [0xFF], [0xEF, 0xBB, 0xBF],
    ];

    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Damaged_templates_read_or_fail_with_a_template_error()
    {
        var seeds = SeedFiles.Select(n => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "demo-templates", n + ".json"))).ToList();
        var registry = new ComponentLoaderRegistry([.. UiLoaders.All, .. UiInteractionLoaders.All, .. UiTweenerLoaders.All]);
        var resolver = ResolverFor(seeds);
        foreach (var seed in seeds) _t.Engine.DestroyImmediate(NodeTemplateReader.Read("seed", seed, resolver, registry).Instantiate(_t.Engine));

        var cases = new Mutator(0x54504C31, Tokens, JsonStructure.Tamper, tamperWeight: 14).Cases(seeds, 3000);
        var faults = new List<string>();
        int read = 0;
        for (int i = 0; i < cases.Count; i++)
        {
            try
            {
                var template = NodeTemplateReader.Read("Fuzzed", cases[i], resolver, registry);
                _t.Engine.DestroyImmediate(template.Instantiate(_t.Engine));
                read++;
            }
            catch (TemplateFormatException e) when (!e.Message.Contains("Exception", StringComparison.Ordinal))
            {
            }
            catch (Exception e)
            {
                faults.Add($"case {i} ({Encoding.UTF8.GetString(cases[i]).Length} chars): {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(faults.Count == 0, $"{faults.Count} of {cases.Count} cases:\n" + string.Join("\n", faults.Take(20)));
        // Templates are strict (a misspelt field fails), so only some damaged copies read whole.
        Assert.InRange(read, cases.Count / 20, cases.Count * 9 / 10);
    }

    /// <summary>Every atlas, sprite and texture the seeds name, so that the seeds read whole.</summary>
    private static FixedResolver ResolverFor(List<byte[]> seeds)
    {
        var atlases = new HashSet<string>();
        var sprites = new HashSet<string> { "ok" };
        var textures = new HashSet<string>();
        foreach (var seed in seeds)
        {
            string text = Encoding.UTF8.GetString(seed);
            foreach (Match m in Reference().Matches(text))
            {
                var set = m.Groups[1].Value switch { "atlas" => atlases, "sprite" => sprites, _ => textures };
                set.Add(m.Groups[2].Value);
            }
        }
        byte[] page = PngEncoder.Encode(new RgbaImage(4, 4));
        var packed = sprites.Select(s => new PackedSprite(s, 0, 0, 2, 2, SpriteEdges.Zero, SpriteEdges.Zero)).ToArray();
        var assets = atlases.Select(a => (Asset)AtlasTable.Parse(a, AtlasTable.ToJson(a + ".png", 4, 4, packed), _ => page))
            .Concat(textures.Select(t => new TextureAsset(t, page)));
        return new FixedResolver(assets.ToArray());
    }

    [GeneratedRegex("\"(atlas|sprite|texture)\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex Reference();
}
