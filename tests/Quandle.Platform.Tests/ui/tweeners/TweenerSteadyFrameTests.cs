using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui.Tweeners;

[Collection(AllocationCollection.Name)]
public sealed class TweenerSteadyFrameTests : TweenerFixture
{
    [Fact]
    public void Frames_full_of_running_tweeners_and_replaying_players_allocate_nothing()
    {
        var panel = S.Panel("p");
        var panelFade = panel.Node.AddComponent<UiTweenAlpha>();
        panelFade.From = 1f;
        panelFade.To = 0.5f;
        panelFade.Style = UiTweenStyle.PingPong;
        for (int i = 0; i < 40; i++)
        {
            var sprite = S.Sprite($"s{i}", panel.Node, new Vector3(i * 10 - 200, 0, 0), 30, 30);
            var style = i % 2 == 0 ? UiTweenStyle.Loop : UiTweenStyle.PingPong;
            var node = sprite.Node;
            Add<UiTweenPosition>(node, style, t => t.To = new Vector3(i, 50, 0));
            Add<UiTweenScale>(node, style, t => t.To = new Vector3(2, 2, 1));
            Add<UiTweenRotation>(node, style, t => t.To = new Vector3(0, 0, 360));
            Add<UiTweenColor>(node, style, t => t.To = new Color(1, 0, 0, 0.5f));
            Add<UiTweenWidth>(node, style, t => t.To = 60);
            Add<UiTweenHeight>(node, style, t => t.To = 10);
            Add<UiTweenAlpha>(node, style, t => t.To = 0.2f);
        }

        // Players that replay themselves whenever they finish, each with a one-shot entry added anew each play.
        int finishes = 0;
        for (int i = 0; i < 10; i++)
        {
            var node = NewNode($"player{i}", panel.Node);
            var tw = Add<UiTweenPosition>(node, UiTweenStyle.Once, t => t.To = new Vector3(0, 100, 0));
            tw.Duration = 0.05f + i * 0.01f;
            var player = node.AddComponent<UiPlayTween>();
            player.ResetOnPlay = true;
            Action count = () => finishes++;
            player.OnFinished.Add(() =>
            {
                player.OnFinished.AddOneShot(count);
                player.Play(true);
            });
            player.Play(true);
        }

        for (int f = 0; f < 120; f++) E.Step(1f / 60f);
        int before = finishes;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 120; f++) E.Step(1f / 60f);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        Assert.True(finishes - before > 100, $"players finished {finishes - before} times");
        Assert.True(S.Frame.QuadCount >= 40);
    }

    private static T Add<T>(Quandle.Platform.Scene.Node node, UiTweenStyle style, Action<T> setUp) where T : UiTweener, new()
    {
        var t = node.AddComponent<T>();
        t.Style = style;
        t.Duration = 0.7f;
        setUp(t);
        return t;
    }
}
