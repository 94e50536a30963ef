using System.Numerics;
using Extension;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Scenes;

/// <summary>
/// A card flying along a Bezier arc, driven by the scripts' tween call <c>XTween.BezierFly</c>. The verb
/// <c>xtween-flight --shots PREFIX</c> opens it and saves three screenshots: PREFIX-1.png as the flight
/// starts, PREFIX-2.png in the first frame the card has crossed the middle, PREFIX-3.png in the frame its
/// completion handler ran, printing for each where the card stands; the window test checks the pixels there.
/// </summary>
public static class BezierFlightShowcase
{
    public const float Duration = 1.5f;
    public static readonly Vector3 From = new(-450, -200, 0);
    public static readonly Vector3 To = new(450, -200, 0);
    public static readonly Color CardColor = new(0.9f, 0.7f, 0.15f);
    public const int CardWidth = 100;
    public const int CardHeight = 140;
    public static readonly Color MarkerColor = new(0.35f, 0.38f, 0.5f);
    public const int MarkerSize = 10;

    /// <summary>Builds the scene; the driver starts the flight once the window has shown a few frames.</summary>
    public static Node Build(Engine engine, string? shotPrefix)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var stage = engine.CreateNode("Stage", root);
        stage.AddComponent<UiPanel>();

        var atlas = UiGallery.CreateAtlas();
        // Small marks where the flight's curve passes through its arc, under the card.
        var points = XTween.FlightPoints(From, To, XTween.BezierBulge);
        for (int i = 0; i < points.Length; i++)
        {
            var mark = Sprite(engine, stage, "Mark" + i, atlas, MarkerColor, MarkerSize, MarkerSize);
            mark.Depth = 0;
            mark.Node.LocalPosition = points[i];
        }
        var card = Sprite(engine, stage, "Card", atlas, CardColor, CardWidth, CardHeight);
        card.Depth = 1;
        card.Node.LocalPosition = From;

        stage.AddComponent<BezierFlightShowcaseDriver>().Setup(shotPrefix, card.Node);
        return root;
    }

    private static UiSprite Sprite(Engine engine, Node parent, string name, Atlas atlas, Color color, int width, int height)
    {
        var sprite = engine.CreateNode(name, parent).AddComponent<UiSprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "white";
        sprite.Color = color;
        sprite.SetDimensions(width, height);
        return sprite;
    }
}
