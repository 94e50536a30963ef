using System.Numerics;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Render;
using Quandle.Platform.Tests.Assets;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

/// <summary>Tweeners and the tween player as templates carry them: fields, defaults, references and errors.</summary>
public sealed class TweenerTemplateTests : TweenerFixture
{
    private readonly ComponentLoaderRegistry _registry = new([.. UiTweenerLoaders.All]);

    private NodeTemplate Read(string json) => NodeTemplateReader.Read("Popup", Encoding.UTF8.GetBytes(json), new FixedResolver(), _registry);

    private const string Popup = """
        {
          "format": 1,
          "root": {
            "name": "Popup",
            "components": [
              { "type": "UIPlayTween", "target": "Window", "group": 1, "resetOnPlay": true, "includeChildren": true, "direction": "Forward" },
            ],
            "children": [
              { "name": "Window", "scale": [0, 0],
                "components": [
                  { "type": "UITweenScale", "enabled": false, "group": 1, "from": [0, 0, 0], "to": [1, 1, 1], "duration": 0.5, "ease": "OutBack" },
                  { "type": "UITweenRotation", "enabled": false, "group": 2, "to": [0, 0, 720], "style": "Loop", "shortestPath": false },
                ],
                "children": [
                  { "name": "Title", "position": [0, 40],
                    "components": [
                      { "type": "UITweenPosition", "enabled": false, "group": 1, "from": [0, 80, 0], "to": [0, 40, 0], "delay": 0.25, "duration": 0.25,
                        "curve": [ { "time": 0, "value": 0, "outTangent": 1 }, { "time": 1, "value": 1, "inTangent": 1 } ] },
                      { "type": "UITweenAlpha", "enabled": false, "group": 1, "from": 0, "to": 1, "style": 2, "ignoreTimeScale": false },
                      { "type": "UITweenColor", "enabled": false, "from": "#ff000080", "to": [0, 1, 0] },
                      { "type": "UITweenWidth", "enabled": false, "from": 10, "to": 300 },
                      { "type": "UITweenHeight", "enabled": false, "to": 24 },
                    ] },
                ] },
            ],
          },
        }
        """;

    [Fact]
    public void A_popup_template_plays_its_group_through_its_player()
    {
        var root = Read(Popup).Instantiate(S.Root);
        var window = root.Find("Window")!;
        var title = root.Find("Window/Title")!;
        var player = root.GetComponent<UiPlayTween>()!;
        Assert.Same(window, player.TweenTarget);
        Assert.Equal((1, UiTweenDirection.Forward, true, true), (player.TweenGroup, player.PlayDirection, player.ResetOnPlay, player.IncludeChildren));

        var scale = window.GetComponent<UiTweenScale>()!;
        Assert.False(scale.Enabled);
        Assert.Equal((0.5f, Ease.OutBack, UiTweenStyle.Once, 1), (scale.Duration, scale.Ease, scale.Style, scale.Group));
        var spin = window.GetComponent<UiTweenRotation>()!;
        Assert.Equal((UiTweenStyle.Loop, 2, new Vector3(0, 0, 720), 1f), (spin.Style, spin.Group, spin.To, spin.Duration));
        var move = title.GetComponent<UiTweenPosition>()!;
        Assert.Equal((0.25f, 0.25f, 2), (move.Delay, move.Duration, move.Curve!.KeyCount));
        var alpha = title.GetComponent<UiTweenAlpha>()!;
        Assert.Equal((UiTweenStyle.PingPong, false, 0f, 1f), (alpha.Style, alpha.IgnoreTimeScale, alpha.From, alpha.To));
        var colour = title.GetComponent<UiTweenColor>()!;
        Assert.Equal((1f, 0f, 0f), (colour.From.R, colour.From.G, colour.From.B));
        Assert.Equal(128f / 255f, colour.From.A, 3);
        Assert.Equal(new Color(0, 1, 0, 1), colour.To);
        Assert.Equal((10, 300), (title.GetComponent<UiTweenWidth>()!.From, title.GetComponent<UiTweenWidth>()!.To));
        Assert.Equal((100, 24), (title.GetComponent<UiTweenHeight>()!.From, title.GetComponent<UiTweenHeight>()!.To));

        int finished = 0;
        player.OnFinished.AddOneShot(() => finished++);
        player.Play();
        Assert.Equal(new UiTweener[] { scale, move, alpha }, player.Playing);
        Assert.False(spin.Enabled);
        Advance(0.25f);
        Assert.True(window.LocalScale.X > 1f, $"out-back overshoots half way: {window.LocalScale}");
        Near(new Vector3(0, 80, 0), title.LocalPosition); // still in its delay, at its start since the reset
        Advance(0.25f);
        Near(Vector3.One, window.LocalScale);
        Near(new Vector3(0, 40, 0), title.LocalPosition);
        Assert.Equal(1, finished); // the ping-pong alpha does not hold the player back
    }

    [Fact]
    public void Leaving_everything_out_gives_the_defaults()
    {
        var root = Read("""{ "format": 1, "root": { "name": "N", "components": [ { "type": "UITweenScale" }, { "type": "UIPlayTween" } ] } }""")
            .Instantiate(S.Root);
        var scale = root.GetComponent<UiTweenScale>()!;
        Assert.Equal((1f, 0f, UiTweenStyle.Once, 0, Ease.Linear, true), (scale.Duration, scale.Delay, scale.Style, scale.Group, scale.Ease, scale.IgnoreTimeScale));
        Assert.Equal((Vector3.One, Vector3.One), (scale.From, scale.To));
        Assert.Null(scale.Curve);
        var player = root.GetComponent<UiPlayTween>()!;
        Assert.Null(player.TweenTarget);
        Assert.Same(root, player.TargetNode);
        Assert.Equal((0, UiTweenDirection.Forward, false, false), (player.TweenGroup, player.PlayDirection, player.ResetOnPlay, player.IncludeChildren));
    }

    [Theory]
    [InlineData("""{ "type": "UITweenPosition", "style": "Bounce" }""", "components[0].style", "one of Once, Loop, PingPong")]
    [InlineData("""{ "type": "UITweenAlpha", "to": 1.5 }""", "components[0].to", "outside 0..1")]
    [InlineData("""{ "type": "UITweenScale", "duration": -1 }""", "components[0].duration", "outside")]
    [InlineData("""{ "type": "UITweenScale", "durration": 2 }""", "components[0].durration", "has no field 'durration'")]
    [InlineData("""{ "type": "UITweenPosition", "ease": 99 }""", "components[0].ease", "one of")]
    [InlineData("""{ "type": "UITweenPosition", "curve": [] }""", "components[0].curve", "at least one key")]
    [InlineData("""{ "type": "UITweenPosition", "curve": [ { "time": 1, "value": 0 }, { "time": 0.5, "value": 1 } ] }""", "components[0].curve", "not after key 0")]
    [InlineData("""{ "type": "UITweenPosition", "curve": [ { "value": 0 } ] }""", "components[0].curve[0].time", "needs the field 'time'")]
    [InlineData("""{ "type": "UIPlayTween", "target": "Nowhere" }""", "components[0].target", "Nowhere")]
    [InlineData("""{ "type": "UIPlayTween", "direction": "Sideways" }""", "components[0].direction", "one of")]
    public void Bad_fields_are_refused_with_the_node_and_the_field(string component, string field, string reason)
    {
        string json = "{ \"format\": 1, \"root\": { \"name\": \"Popup\", \"children\": [ { \"name\": \"Box\", \"components\": [ " + component + " ] } ] } }";
        var ex = Assert.Throws<TemplateFormatException>(() => Read(json));
        Assert.Equal("Popup/Box", ex.NodePath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(reason, ex.Message);
    }
}
