/*
 * Feeds small JSON templates through the template reader, each placing one reel component beside a
 * clipping panel over three child nodes. Good templates are instantiated into the list scene, and
 * the reel's fields are read back from the live component. Bad ones must fail while they are being
 * read, so the error test never reaches Instantiate.
 */
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The slot reels as templates carry them: their set-up fields, and the errors of bad ones.</summary>
public sealed class ReelTemplateTests : IDisposable
{
    private readonly ListScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Resolves nothing, which is enough because these templates refer to no asset.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;
        public string DescribeMissing(string assetName, Type assetClass) => "nowhere";
    }

    /// <summary>
    /// The double dollar sign makes only the doubled braces a substitution, so the single braces of
    /// the JSON stay literal; two adjacent ones in the JSON would not compile as text.
    /// </summary>
    private static NodeTemplate Read(string component) => NodeTemplateReader.Read("Reel", Encoding.UTF8.GetBytes(
        $$"""
        { "format": 1, "root": { "name": "Reel", "components": [
          { "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 400] }, {{component}} ],
          "children": [ { "name": "A", "position": [0, 150] }, { "name": "B" }, { "name": "C" } ] } }
        """), new NoAssets(), TemplateComponents.All);

    [Fact]
    public void Each_reel_takes_its_set_up_fields_from_the_template()
    {
        var plain = Read("""{ "type": "UIEndlessSwapScroll", "rowSpacing": 80, "stopping1Offset": 40 }""")
            .Instantiate(_s.Engine, _s.Root).GetComponent<UIEndlessSwapScroll>()!;
        Assert.Equal((80, 40f, 3), (plain.rowSpacing, plain.stopping1Offset, plain.ChildCount));
        // The reel renames its pool by position, so the template's A, B and C are gone.
        Assert.Equal(["0", "1", "2"], plain.Children.Select(c => c.Name));

        // A negative springOffset is accepted, unlike the negative stopping1Offset and
        // stoppedCircle refused below.
        var smooth = Read("""{ "type": "UIEndlessSwapSmoothScroll", "rowSpacing": 90, "stoppingCircle": 2, "stoppedCircle": 4, "springOffset": -25 }""")
            .Instantiate(_s.Engine, _s.Root).GetComponent<UIEndlessSwapSmoothScroll>()!;
        Assert.Equal((90, 2, 4, -25), (smooth.rowSpacing, smooth.stoppingCircle, smooth.stoppedCircle, smooth.springOffset));
    }

    [Theory]
    [InlineData("""{ "type": "UIEndlessSwapScroll", "rowSpacing": 0 }""", "rowSpacing")]
    [InlineData("""{ "type": "UIEndlessSwapOffsetScroll", "stopping1Offset": -5 }""", "stopping1Offset")]
    [InlineData("""{ "type": "UIEndlessSwapSmoothScroll", "stoppedCircle": -1 }""", "stoppedCircle")]
    public void A_bad_field_fails_the_template_naming_the_node_and_the_field(string component, string field)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => Read(component));
        Assert.Contains(field, ex.Message);
        Assert.Contains("Reel", ex.Message);
    }
}
