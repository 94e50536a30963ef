/*
 * Reads JSON templates that put one recycling list component beside a panel and a scroll view,
 * over three children that become its pool. Valid templates are instantiated and checked twice:
 * the fields hold the given values, and figures computed from them and from the pool are right,
 * which shows that the fields were set before the list measured its children. Invalid ones must
 * fail in the reader, with a message that names both the field and the node.
 */
using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Tween;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The recycling lists as templates carry them: their set-up fields, and the errors of bad ones.</summary>
public sealed class SwapScrollTemplateTests : IDisposable
{
    private readonly ListScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Resolves nothing, which is enough because no template here refers to an asset.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;
        public string DescribeMissing(string assetName, Type assetClass) => "nowhere";
    }

    /// <summary>
    /// Only the component in doubled braces is substituted; single braces belong to the JSON. Child
    /// A stands at y = 150 while B and C get no position, which the first-item check below relies
    /// on.
    /// </summary>
    private static NodeTemplate Read(string component) => NodeTemplateReader.Read("List", Encoding.UTF8.GetBytes(
        $$"""
        { "format": 1, "root": { "name": "List", "components": [
          { "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 400] },
          { "type": "UIScrollView", "movement": "Vertical" }, {{component}} ],
          "children": [ { "name": "A", "position": [0, 150] }, { "name": "B" }, { "name": "C" } ] } }
        """), new NoAssets(), TemplateComponents.All);

    [Fact]
    public void Each_list_takes_its_set_up_fields_from_the_template_before_it_reads_its_pool()
    {
        // The curve's keys leave out tangents they do not need, so those are optional, while the
        // order of their times is checked in the error cases.
        var move = Read("""
            { "type": "UISwapMoveScrollView", "maxRanks": 3, "rowSpacing": 80, "columnSpacing": 90, "maxIndex": -1,
              "moveType": "BySpeed", "moveSpeed": -40, "moveInterval": 2, "moveStrength": 6,
              "moveCurve": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1, "inTangent": 2 } ] }
            """)
            .Instantiate(_s.Engine, _s.Root).GetComponent<UISwapMoveScrollView>()!;
        // A maxIndex of -1 is accepted, while a maxRanks of zero is refused.
        Assert.Equal((3, 80, 90, -1), (move.maxRanks, move.rowSpacing, move.columnSpacing, move.maxIndex));
        Assert.Equal((MoveType.BySpeed, -40f, 2f, 6f), (move.moveType, move.moveSpeed, move.moveInterval, move.moveStrength));
        Assert.Equal(2, move.moveCurve.KeyCount);
        Assert.Equal(3, move.ChildCount);
        // With maxRanks 3 the three children fill a single line, and the extent is half of its 80
        // spacing: 40.
        Assert.Equal(40f, move.Extents); // one line of three, 80 apart
        // Read from child A's template position, so the pool was measured with its children
        // already in place.
        Assert.Equal(150f, move.FirstItemPos.Y);

        var spacing = Read("""{ "type": "UISwapVariableSpacingScrollView", "byWidgetName": "Back" }""")
            .Instantiate(_s.Engine, _s.Root).GetComponent<UISwapVariableSpacingScrollView>()!;
        Assert.Equal("Back", spacing.byWidgetName);

        var expand = Read("""{ "type": "UIExpandSwapScroll", "expandSpace": 70 }""").Instantiate(_s.Engine, _s.Root).GetComponent<UIExpandSwapScroll>()!;
        Assert.Equal(70, expand.expandSpace);

        var ticker = Read("""{ "type": "UIRollingSwapScroll", "rowSpacing": 40, "delay": 3 }""").Instantiate(_s.Engine, _s.Root).GetComponent<UIRollingSwapScroll>()!;
        Assert.Equal((40, 3), (ticker.rowSpacing, ticker.delay));

        var counter = Read("""{ "type": "UISwapOrderRollScrollView", "cycleCount": 2, "runSpeed": -300, "cycleNumber": 6, "rowSpacing": 50, "iconPrefix": "digit_" }""")
            .Instantiate(_s.Engine, _s.Root).GetComponent<UISwapOrderRollScrollView>()!;
        Assert.Equal((2, -300f, 6, 50, "digit_"), (counter.cycleCount, counter.runSpeed, counter.cycleNumber, counter.rowSpacing, counter.iconPrefix));
        // Icons repeat every cycleNumber rows and the sign of the row is dropped: 11 mod 6 = 5, so
        // row -11 shows digit_5.
        Assert.Equal("digit_5", counter.IconOf(-11));
    }

    /// <summary>
    /// The cases cover a count that must be above zero, a misspelt field that is refused and not
    /// ignored, an unknown enum name, and curve keys whose times run backwards. Each pairs one
    /// faulty component with the field its message has to name.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "UISwapScrollView", "maxRanks": 0 }""", "maxRanks")]
    [InlineData("""{ "type": "UISwapScrollView", "rowSpacings": 10 }""", "rowSpacings")]
    [InlineData("""{ "type": "UISwapMoveScrollView", "moveType": "Sideways" }""", "moveType")]
    [InlineData("""{ "type": "UISwapMoveScrollView", "moveCurve": [ { "time": 1, "value": 0 }, { "time": 0, "value": 1 } ] }""", "moveCurve")]
    [InlineData("""{ "type": "UIRollingSwapScroll", "delay": 0 }""", "delay")]
    [InlineData("""{ "type": "UISwapOrderRollScrollView", "cycleNumber": 0 }""", "cycleNumber")]
    public void A_bad_field_fails_the_template_naming_the_node_and_the_field(string component, string field)
    {
        // Read alone must throw, so a bad template never gets as far as creating nodes.
        var ex = Assert.Throws<TemplateFormatException>(() => Read(component));
        Assert.Contains(field, ex.Message);
        Assert.Contains("List", ex.Message);
    }
}
