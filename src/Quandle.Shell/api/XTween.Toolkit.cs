using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>The toolkit tweeners that templates carry, and the tween player that plays a group of them.</summary>
public static partial class XTween
{
    /// <summary>Plays the node's tween player forward, adding a player when the node has none.</summary>
    public static void PlayTween(Node? go) => Play(Require(go, null, "PlayTween"), null, true, null, null);

    public static void PlayTween(Node? go, bool forward) => Play(Require(go, null, "PlayTween"), null, forward, null, null);

    /// <summary>Plays in the given direction; <paramref name="func"/> runs once when this play has finished.</summary>
    public static void PlayTween(Node? go, bool forward, Action? func) => Play(Require(go, func, "PlayTween"), null, forward, null, func);

    /// <summary>Sets the player's tween group, then plays forward.</summary>
    public static void PlayTween(Node? go, int group) => Play(Require(go, null, "PlayTween"), group, true, null, null);

    public static void PlayTween(Node? go, int group, bool forward) => Play(Require(go, null, "PlayTween"), group, forward, null, null);

    public static void PlayTween(Node? go, int group, bool forward, Action? func) => Play(Require(go, func, "PlayTween"), group, forward, null, func);

    /// <summary>Sets the group and the reset-on-play flag, adds <paramref name="func"/> for this play, and plays.</summary>
    public static void PlayTween(Node? go, int group, bool forward, bool resetOnPlay, Action? func) =>
        Play(Require(go, func, "PlayTween"), group, forward, resetOnPlay, func);

    /// <summary>Sets the from and to heights of the node's height tweener; a node without one is left alone.</summary>
    public static void SetTweenHeightArgs(Node? go, int from, int to)
    {
        var tweener = Require(go, null, "SetTweenHeightArgs").GetComponent<UiTweenHeight>();
        if (tweener is null) return;
        tweener.From = from;
        tweener.To = to;
    }

    /// <summary>Sets the from and to positions of the node's position tweener; a node without one is left alone.</summary>
    public static void SetTweenPositionArgs(Node? go, Vector3 from, Vector3 to)
    {
        var tweener = Require(go, null, "SetTweenPositionArgs").GetComponent<UiTweenPosition>();
        if (tweener is null) return;
        tweener.From = from;
        tweener.To = to;
    }

    /// <summary>Every toolkit tweener of the node, in component order, restarts from its beginning.</summary>
    public static void StartTween(Node? go) => ForTweeners(Require(go, null, "StartTween"), null, start: true);

    public static void StartTween(Node? go, int group) => ForTweeners(Require(go, null, "StartTween"), group, start: true);

    /// <summary>Every toolkit tweener of the node goes back to its beginning and stops.</summary>
    public static void StopTween(Node? go) => ForTweeners(Require(go, null, "StopTween"), null, start: false);

    public static void StopTween(Node? go, int group) => ForTweeners(Require(go, null, "StopTween"), group, start: false);

    private static void Play(Node node, int? group, bool forward, bool? resetOnPlay, Action? func)
    {
        var player = node.GetComponent<UiPlayTween>() ?? node.AddComponent<UiPlayTween>();
        if (group is int g) player.TweenGroup = g;
        if (resetOnPlay is bool r) player.ResetOnPlay = r;
        if (func is not null) player.OnFinished.AddOneShot(() => TweenCompletion.CallNow(func));
        player.Play(forward);
    }

    private static void ForTweeners(Node node, int? group, bool start)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiTweener tweener || tweener.IsDestroyed) continue;
            if (group is int g && tweener.Group != g) continue;
            tweener.ResetToBeginning();
            tweener.Enabled = start;
        }
    }
}
