/*
 * Loads small JSON templates through NodeTemplateReader and checks the result of its two stages.
 * Read parses the JSON and reports faults in fields and node paths; Instantiate then builds the
 * nodes under the scene's root and ties the fields to the widgets they need. One large template,
 * Table, holds the good cases for a single test, while the theory wraps one bad component at a
 * time in a root node. The last test passes the first stage and fails in the second. xUnit makes a
 * new instance for each case, so no case sees the nodes of another.
 */
using System.Numerics;
using System.Text;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The controls as templates carry them, through the shell's fixed loader table: their fields, the nodes they name, and the errors of bad fields.</summary>
public sealed class ControlTemplatesTests : IDisposable
{
    /// <summary>
    /// Answers each lookup with null, so the templates here must load without an asset: their
    /// sprites name no atlas and their labels no font.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;

        public string DescribeMissing(string assetName, Type assetClass) => $"no asset '{assetName}' in this test";
    }

    /// <summary>
    /// Supplies the root that instances hang under and the engine they run in. It is built anew for
    /// each test case and disposed with it.
    /// </summary>
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Stops at the parsed template: no node exists until Instantiate is called on the result,
    /// which lets a test tell a load error from an instance error.
    /// </summary>
    private NodeTemplate Read(string json) => NodeTemplateReader.Read("Table", Encoding.UTF8.GetBytes(json), new NoAssets(), TemplateComponents.All);

    /// <summary>
    /// Node paths start below the template's root, as in "Bet/Amount" and not "Table/Bet/Amount",
    /// and the test looks nodes up in the same form. Some controls are listed before the widget
    /// they work on: Wallet has its UILbNumAnim ahead of its UILabel, and Badge's layout names
    /// Badge itself as background ahead of the UISprite. Keep that order, because it shows that
    /// such a widget is found even when it comes later in the list.
    /// </summary>
    private const string Table = """
        { "format": 1, "root": { "name": "Table", "children": [
          { "name": "Card", "components": [ { "type": "UISprite", "width": 100, "height": 140 }, { "type": "UIBoxCollider" }, { "type": "UIDragPoker" } ] },
          { "name": "Lever", "components": [ { "type": "UISprite", "width": 40, "height": 160 }, { "type": "UIBoxCollider" }, { "type": "UIDragSlotBar" } ] },
          { "name": "Grid", "components": [ { "type": "UIDragSwapItem" } ], "children": [
            { "name": "A", "components": [ { "type": "UISprite" }, { "type": "UIBoxCollider" }, { "type": "UIDragItem", "swapView": "Grid" } ] },
            { "name": "B", "position": [100, 0, 0], "components": [ { "type": "UISprite" }, { "type": "UIBoxCollider" }, { "type": "UIDragItem" } ] } ] },
          { "name": "Ring", "components": [ { "type": "UISprite", "spriteType": "Filled" },
            { "type": "UISpriteFillProgress", "fillType": "Backward", "playOnAwake": true, "playDurationOnAwake": 15 },
            { "type": "ProgressEffectMoving", "ProgressGo": "Ring/Spark", "deltafill": 0.25, "widthOffset": 4, "heightOffset": 6 } ],
            "children": [ { "name": "Spark" } ] },
          { "name": "Timer", "components": [ { "type": "UISprite" }, { "type": "UISpriteFill" }, { "type": "UIAnimatedFill", "fillAmount": 0.5 }, { "type": "UISpriteFillAmount", "duration": 2 } ] },
          { "name": "Bar", "components": [ { "type": "UIProgressBar", "value": 0.25 }, { "type": "UIProgressFillAmount", "isAlwaysForward": true } ] },
          { "name": "Wallet", "components": [ { "type": "UILbNumAnim", "numberType": "FixedTwelveDigits" }, { "type": "UILabel", "text": "x" } ] },
          { "name": "Bet", "components": [ { "type": "UISprite", "width": 300, "height": 20 }, { "type": "UISlider" },
            { "type": "UISliderRange", "lbValue": "Bet/Amount", "goMax": "Bet/AllIn", "transChips": ["Bet/Chip0", "Bet/Chip1"], "frameName": "chip_top", "bPlayingMaxAnima": false } ],
            "children": [ { "name": "Amount", "components": [ { "type": "UILabel" } ] },
              { "name": "AllIn", "components": [ { "type": "UIStateAnimator", "states": { "Ani_allin": 2 } }, { "type": "UITweenScale", "group": 2, "from": [1.2, 1.2, 1], "enabled": false } ] },
              { "name": "Chip0", "components": [ { "type": "UISprite" }, { "type": "UISpriteAnimation", "namePrefix": "chip_", "loop": false, "framesPerSecond": 12 } ] },
              { "name": "Chip1", "components": [ { "type": "UISprite" } ] } ] },
          { "name": "Buy", "components": [ { "type": "UISprite" }, { "type": "UISlider" }, { "type": "UISliderValue", "lbValue": "Buy/Amount", "goValue": "Buy/Amount", "goMax": "Buy/Max" } ],
            "children": [ { "name": "Amount", "components": [ { "type": "UILabel" } ] }, { "name": "Max" } ] },
          { "name": "TopBar", "components": [ { "type": "UIAutoLayout", "adaptionType": "CenteredByHorizontal", "spacing": 12, "isStartAdaption": false,
              "adaptionWidgets": ["TopBar/Name", "TopBar/Coin"] } ],
            "children": [ { "name": "Name", "components": [ { "type": "UILabel", "text": "Guest" } ] }, { "name": "Coin", "components": [ { "type": "UISprite", "width": 30, "height": 30 } ] } ] },
          { "name": "Badge", "components": [ { "type": "UIAutoLayout", "adaptionType": "AdaptionBgSizeByLb", "label": "Badge/Text", "background": "Badge", "sizeOffset": [20, 8] }, { "type": "UISprite" } ],
            "children": [ { "name": "Text", "components": [ { "type": "UILabel" } ] } ] },
          { "name": "Camera", "components": [ { "type": "UICamera" }, { "type": "UISafeScreen" } ] } ] } }
        """;

    [Fact]
    public void Every_control_loads_from_a_template_with_its_fields_and_the_nodes_it_names()
    {
        // Some values asserted below are not in the JSON at all; they pin down defaults and what a
        // control takes from its neighbours.
        var t = Read(Table).Instantiate(_s.Root);
        Assert.NotNull(t.Find("Card")!.GetComponent<UIDragPoker>());
        Assert.NotNull(t.Find("Lever")!.GetComponent<UIDragSlotBar>());
        var grid = t.Find("Grid")!.GetComponent<UIDragSwapItem>()!;
        // The JSON gives a node path, but the field holds the UIDragSwapItem component found on
        // that node.
        Assert.Same(grid, t.Find("Grid/A")!.GetComponent<UIDragItem>()!.swapView);

        var ring = t.Find("Ring")!;
        var progress = ring.GetComponent<UISpriteFillProgress>()!;
        Assert.Equal((FillType.Backward, true, 15f), (progress.type, progress.playOnAwake, progress.Duration));
        var effect = ring.GetComponent<ProgressEffectMoving>()!;
        // The offsets are taken off the sprite's size: the Ring sprite has no size in the JSON,
        // and 100 - 4 = 96 and 100 - 6 = 94 fit a default of 100 x 100.
        Assert.Equal((t.Find("Ring/Spark"), 0.25f, 96f, 94f), (effect.ProgressGo, effect.deltafill, effect.wid, effect.hei));

        var timer = t.Find("Timer")!;
        // Timer's UISpriteFill has no fillType in the JSON, so this checks the default.
        Assert.Equal(FillType.Forward, timer.GetComponent<UISpriteFill>()!.type);
        Assert.Equal(0.5f, timer.GetComponent<UIAnimatedFill>()!.fillAmount);
        Assert.Equal(2f, timer.GetComponent<UISpriteFillAmount>()!.duration);
        var move = t.Find("Bar")!.GetComponent<UIProgressFillAmount>()!;
        // The 0.25 comes from the UIProgressBar on the same node, and the mover is disabled after
        // loading although the JSON doesn't ask for it.
        Assert.Equal((true, 0.25f, false), (move.isAlwaysForward, move.fromValue, move.Enabled));
        // The template's text "x" is overwritten as soon as the instance exists: the number 0 is
        // shown as nine digits.
        Assert.Equal("000000000", t.Find("Wallet")!.GetComponent<UiLabel>()!.Text);

        var range = t.Find("Bet")!.GetComponent<UISliderRange>()!;
        Assert.Same(t.Find("Bet/Amount")!.GetComponent<UiLabel>(), range.lbValue);
        // Bet gives no goValue, so the node of lbValue is used in its place; Buy, further down,
        // names its goValue itself.
        Assert.Equal((t.Find("Bet/Amount"), t.Find("Bet/AllIn")), (range.goValue, range.goMax));
        // The chips must keep the order of the JSON array, which the list comparison checks.
        Assert.Equal([t.Find("Bet/Chip0")!, t.Find("Bet/Chip1")!], range.transChips);
        Assert.Equal(("chip_top", false), (range.frameName, range.bPlayingMaxAnima));
        Assert.Equal(2, t.Find("Bet/AllIn")!.GetComponent<UiStateAnimator>()!.States["Ani_allin"]);
        var chipFrames = t.Find("Bet/Chip0")!.GetComponent<UiSpriteAnimation>()!;
        Assert.Equal(("chip_", false, 12), (chipFrames.NamePrefix, chipFrames.Loop, chipFrames.FramesPerSecond));
        // Shows that the bound label is really written to: the value starts at the minimum, 0. A
        // null function is accepted here.
        range.SetRange(0, 1000, 100, null);
        Assert.Equal("0", range.lbValue!.Text);

        var amount = t.Find("Buy")!.GetComponent<UISliderValue>()!;
        Assert.Equal((t.Find("Buy/Amount"), t.Find("Buy/Max")), (amount.goValue, amount.goMax));
        Assert.NotNull(amount.lbValue);

        var bar = t.Find("TopBar")!.GetComponent<UIAutoLayout>()!;
        Assert.Equal((AdaptionType.CenteredByHorizontal, 12f, false, 2), (bar.adaptionType, bar.spacing, bar.isStartAdaption, bar.adaptionWidgets.Count));
        var badge = t.Find("Badge")!.GetComponent<UIAutoLayout>()!;
        // The cast gives both tuples the same element types, since background is declared as a
        // UiWidget and the lookup returns a UiSprite.
        Assert.Equal((new Vector2(20, 8), t.Find("Badge/Text")!.GetComponent<UiLabel>(), (UiWidget?)t.Find("Badge")!.GetComponent<UiSprite>()),
            (badge.sizeOffset, badge.label, badge.background));
        Assert.NotNull(t.Find("Camera")!.GetComponent<UISafeScreen>());
    }

    /// <summary>
    /// Each row holds a component, the path of the field to blame and a piece of the message. The
    /// path goes as deep as the fault: a transChips that is no array is named as a whole, but an
    /// unknown node in it is named with its index, transChips[0]. The blamed field may be one the
    /// JSON leaves out, as with playOnAwake without a playDurationOnAwake, or a layout with a label
    /// but no background.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "UISliderRange", "transChips": "Chip" }""", "components[0].transChips", "an array of node paths")]
    [InlineData("""{ "type": "UISliderRange", "transChips": ["Nowhere"] }""", "components[0].transChips[0]", "Nowhere")]
    [InlineData("""{ "type": "UILbNumAnim", "numberType": "Roman" }""", "components[0].numberType", "Roman")]
    [InlineData("""{ "type": "UISpriteFill", "playOnAwake": true }""", "components[0].playDurationOnAwake", "needs a duration above 0")]
    [InlineData("""{ "type": "UIAnimatedFill", "fillAmount": 2 }""", "components[0].fillAmount", "2")]
    [InlineData("""{ "type": "UIAutoLayout", "adaptionType": "AdaptionBgSizeByLb", "label": "." }""", "components[0].background", "needs both 'label' and 'background'")]
    [InlineData("""{ "type": "UIAutoLayout", "fixedIndex": 2, "adaptionWidgets": ["."] }""", "components[0].fixedIndex", "not one of the 1 adaptionWidgets")]
    [InlineData("""{ "type": "UIStateAnimator", "states": { "Ani_allin": "one" } }""", "components[0].states.Ani_allin", "whole number")]
    [InlineData("""{ "type": "UISpriteFill", "type2": 1 }""", "components[0].type2", "type2")]
    public void A_bad_field_fails_the_load_naming_the_node_and_the_field(string component, string field, string reason)
    {
        // The component becomes the only one of the root node, hence "components[0]" in the
        // expected paths and "Table" as the node path. Read alone must throw; nothing is
        // instantiated.
        var ex = Assert.Throws<TemplateFormatException>(() => Read("""{ "format": 1, "root": { "name": "Table", "components": [ """ + component + " ] } }"));
        Assert.Equal(("Table", field), (ex.NodePath, ex.Field));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// The node "Plain" exists, so the path is valid and reading succeeds; that it lacks a UiLabel
    /// comes out only when the instance is built.
    /// </summary>
    [Fact]
    public void A_named_node_without_the_widget_the_field_needs_fails_the_instance_with_its_field()
    {
        var t = Read("""
            { "format": 1, "root": { "name": "Table", "components": [ { "type": "UISlider" }, { "type": "UISliderValue", "lbValue": "Plain" } ],
              "children": [ { "name": "Plain" } ] } }
            """);
        // Read stands outside the assertion, so an error raised too early fails the test.
        // ThrowsAny also accepts derived exception types; the message carries the check.
        var ex = Assert.ThrowsAny<Exception>(() => t.Instantiate(_s.Root));
        Assert.Contains("UISliderValue of node 'Table', field 'lbValue': the node 'Plain' has no UiLabel", ex.Message);
    }
}
