using System.Collections.Frozen;
using Quandle.Platform.Assets;
using Quandle.Platform.Render;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Ui;

/// <summary>
/// Template loaders of the toolkit tweeners and the tween player. Every tweener reads "from", "to",
/// "duration" (default 1), "delay" (0), "style" (Once, Loop, PingPong), "group" (0), "ease" (an ease
/// name or code, default Linear), "curve" (keys {"time", "value", "inTangent", "outTangent"}, which
/// replace the ease) and "ignoreTimeScale" (true). Templates usually carry tweeners with
/// "enabled": false, so they wait for a player; an enabled one plays as soon as its node is active.
/// </summary>
public static class UiTweenerLoaders
{
    public const string Position = "UITweenPosition";
    public const string Scale = "UITweenScale";
    public const string Rotation = "UITweenRotation";
    public const string Alpha = "UITweenAlpha";
    public const string Colour = "UITweenColor";
    public const string Width = "UITweenWidth";
    public const string Height = "UITweenHeight";
    public const string Player = "UIPlayTween";
    public const string StateAnimator = "UIStateAnimator";

    /// <summary>The tweeners' and the tween player's loaders, under the type names templates use.</summary>
    public static IReadOnlyList<ComponentLoaderEntry> All { get; } =
    [
        new(Position, f =>
        {
            var t = Common(f);
            var from = f.Vector3("from", default);
            var to = f.Vector3("to", default);
            bool world = f.Bool("worldSpace", false);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenPosition>(), t, from, to, tw => tw.WorldSpace = world));
        }),
        new(Scale, f =>
        {
            var t = Common(f);
            var from = f.Vector3("from", System.Numerics.Vector3.One);
            var to = f.Vector3("to", System.Numerics.Vector3.One);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenScale>(), t, from, to, null));
        }),
        new(Rotation, f =>
        {
            var t = Common(f);
            var from = f.Vector3("from", default);
            var to = f.Vector3("to", default);
            bool shortest = f.Bool("shortestPath", false);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenRotation>(), t, from, to, tw => tw.ShortestPath = shortest));
        }),
        new(Alpha, f =>
        {
            var t = Common(f);
            float from = f.Float("from", 1f, 0f, 1f);
            float to = f.Float("to", 1f, 0f, 1f);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenAlpha>(), t, from, to, null));
        }),
        new(Colour, f =>
        {
            var t = Common(f);
            var from = f.Color("from", Color.White);
            var to = f.Color("to", Color.White);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenColor>(), t, from, to, null));
        }),
        new(Width, f =>
        {
            var t = Common(f);
            int from = f.Int("from", 100, 0);
            int to = f.Int("to", 100, 0);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenWidth>(), t, from, to, null));
        }),
        new(Height, f =>
        {
            var t = Common(f);
            int from = f.Int("from", 100, 0);
            int to = f.Int("to", 100, 0);
            return ComponentRecipe.Of(node => Add(node.AddComponent<UiTweenHeight>(), t, from, to, null));
        }),
        new(Player, f =>
        {
            var target = f.OptionalNode("target");
            int group = f.Int("group", 0);
            var direction = f.Enum("direction", UiTweenDirection.Forward);
            bool reset = f.Bool("resetOnPlay", false);
            bool children = f.Bool("includeChildren", false);
            return ComponentRecipe.Of((node, instance) =>
            {
                var p = node.AddComponent<UiPlayTween>();
                p.TweenTarget = target is null ? null : instance.Resolve(target);
                p.TweenGroup = group;
                p.PlayDirection = direction;
                p.ResetOnPlay = reset;
                p.IncludeChildren = children;
                return p;
            });
        }),
        new(StateAnimator, LoadStateAnimator),
    ];

    /// <summary>"states": an object of state names, each the tweener group that plays it.</summary>
    private static ComponentRecipe LoadStateAnimator(ComponentFields f)
    {
        var states = new Dictionary<string, int>(StringComparer.Ordinal);
        if (f.Json("states") is { } raw && raw.ValueKind != System.Text.Json.JsonValueKind.Null)
        {
            if (raw.ValueKind != System.Text.Json.JsonValueKind.Object) throw f.Error("states", "an object of state names, each with the tweener group that plays it");
            foreach (var p in raw.EnumerateObject())
            {
                if (p.Name.Length == 0) throw f.Error("states", "a state needs a name");
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.Number || !p.Value.TryGetInt32(out int group))
                    throw f.Error("states." + p.Name, $"a tweener group is a whole number, not {p.Value.GetRawText()}");
                states[p.Name] = group;
            }
        }
        var frozen = states.ToFrozenDictionary(StringComparer.Ordinal);
        return ComponentRecipe.Of(node =>
        {
            var a = node.AddComponent<UiStateAnimator>();
            a.States = frozen;
            return a;
        });
    }

    /// <summary>The fields every tweener shares, read and checked once when the template loads.</summary>
    private sealed record Timing(float Duration, float Delay, UiTweenStyle Style, int Group, Ease Ease, EaseCurve? Curve, bool IgnoreTimeScale);

    private static Timing Common(ComponentFields f)
    {
        float duration = f.Float("duration", 1f, 0f);
        float delay = f.Float("delay", 0f, 0f);
        var style = f.Enum("style", UiTweenStyle.Once);
        int group = f.Int("group", 0);
        var ease = f.Enum("ease", Ease.Linear);
        bool ignoreTimeScale = f.Bool("ignoreTimeScale", true);
        return new Timing(duration, delay, style, group, ease, Curve(f), ignoreTimeScale);
    }

    private static EaseCurve? Curve(ComponentFields f)
    {
        var raw = f.Json("curve");
        if (raw is null || raw.Value.ValueKind == System.Text.Json.JsonValueKind.Null) return null;
        var keys = f.Objects("curve");
        if (keys.Count == 0) throw f.Error("curve", "a curve needs at least one key");
        var list = new EaseKey[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            list[i] = new EaseKey(k.Float("time"), k.Float("value"), k.Float("inTangent", 0f), k.Float("outTangent", 0f));
        }
        try
        {
            return new EaseCurve(list);
        }
        catch (ArgumentException ex)
        {
            throw f.Error("curve", ex.Message.Split(" (Parameter", 2)[0]);
        }
    }

    private static T Add<T, TValue>(T tweener, Timing t, TValue from, TValue to, Action<T>? extra)
        where T : UiValueTweener<TValue> where TValue : struct
    {
        tweener.Duration = t.Duration;
        tweener.Delay = t.Delay;
        tweener.Style = t.Style;
        tweener.Group = t.Group;
        tweener.Ease = t.Ease;
        tweener.Curve = t.Curve;
        tweener.IgnoreTimeScale = t.IgnoreTimeScale;
        tweener.From = from;
        tweener.To = to;
        extra?.Invoke(tweener);
        return tweener;
    }
}
