using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Quandle.Scenes;

/// <summary>
/// A small scene of toolkit tweeners played by one tween player: a card slides from left to right with
/// an in-out sine ease while it turns from red to blue, and a panel below fades to a fifth of its alpha.
/// The verb <c>ui-tweeners --shots PREFIX</c> opens it and saves two screenshots,
/// PREFIX-1.png half way through and PREFIX-2.png once the player has finished, printing for each the
/// tweener state it shows; the window test checks the pixels against those lines.
/// </summary>
public static class UiTweenerShowcase
{
    public const float Duration = 2f;
    public const Ease CardEase = Ease.InOutSine;
    public static readonly Vector3 CardFrom = new(-400, 100, 0);
    public static readonly Vector3 CardTo = new(400, 100, 0);
    public static readonly Color CardFromColor = new(1, 0, 0);
    public static readonly Color CardToColor = new(0, 0, 1);
    public const int CardSize = 160;
    public const float FaderTo = 0.2f;
    public static readonly Vector3 FaderBlock = new(0, -150, 0);

    /// <summary>Builds the scene and starts the play; with a prefix, screenshots are taken and the app quits after the second.</summary>
    public static Node Build(Engine engine, string? shotPrefix)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var atlas = UiGallery.CreateAtlas();
        var showcase = engine.CreateNode("Showcase", root);

        var stage = engine.CreateNode("Stage", showcase);
        stage.AddComponent<UiPanel>().Depth = 0;
        var card = Sprite(engine, stage, "Card", atlas, CardFrom, CardSize, CardSize);
        card.Color = CardFromColor;
        var move = card.Node.AddComponent<UiTweenPosition>();
        Configure(move);
        move.From = CardFrom;
        move.To = CardTo;
        move.Ease = CardEase;
        var tint = card.Node.AddComponent<UiTweenColor>();
        Configure(tint);
        tint.From = CardFromColor;
        tint.To = CardToColor;

        var faderNode = engine.CreateNode("Fader", showcase);
        faderNode.AddComponent<UiPanel>().Depth = 1;
        Sprite(engine, faderNode, "Block", atlas, FaderBlock, 200, 100);
        var fade = faderNode.AddComponent<UiTweenAlpha>();
        Configure(fade);
        fade.From = 1f;
        fade.To = FaderTo;

        var player = showcase.AddComponent<UiPlayTween>();
        player.TweenGroup = 1;
        player.IncludeChildren = true;
        player.ResetOnPlay = true;
        var driver = showcase.AddComponent<UiTweenerShowcaseDriver>();
        driver.Setup(shotPrefix, move, tint, fade, player);
        player.Play(true);
        return root;
    }

    private static void Configure(UiTweener t)
    {
        t.Enabled = false;
        t.Group = 1;
        t.Duration = Duration;
    }

    private static UiSprite Sprite(Engine engine, Node parent, string name, Atlas atlas, Vector3 pos, int w, int h)
    {
        var n = engine.CreateNode(name, parent);
        n.LocalPosition = pos;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = atlas;
        s.SpriteName = "white";
        s.SetDimensions(w, h);
        return s;
    }
}
