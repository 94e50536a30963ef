using System.Collections.Frozen;
using Quandle.Platform.Render;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

/// <summary>
/// The sprite frame animation on a fixed step of 1/8 s (one step a frame), over an atlas of four "hit" frames, one
/// "solo" sprite and a "big" one; and the state animator playing a state by its tweener group.
/// </summary>
public sealed class SpriteAnimationTests : IDisposable
{
    private const float Step = 0.125f;
    private readonly UiScene _s = new();

    public SpriteAnimationTests() => _s.Engine.Time.FixedDeltaTime = Step;

    public void Dispose() => _s.Dispose();

    private (UiSprite Sprite, UiSpriteAnimation Frames) Animated(string prefix, int fps = 8, bool loop = false)
    {
        var page = new Texture(64, 64, "frames");
        var atlas = new Atlas("frames", page);
        // Listed out of order: the frames play in name order.
        foreach (var name in new[] { "hit_03", "hit_01", "hit_04", "hit_02" }) atlas.Add(new AtlasSprite(name, 0, 0, 8, 8));
        atlas.Add(new AtlasSprite("solo", 0, 0, 8, 8));
        atlas.Add(new AtlasSprite("hit_big", 0, 0, 16, 12));
        var sprite = _s.Sprite("anim", _s.Root, default, 8, 8, "hit_01");
        sprite.Atlas = atlas;
        var frames = sprite.Node.AddComponent<UiSpriteAnimation>();
        frames.NamePrefix = prefix;
        frames.FramesPerSecond = fps;
        frames.Loop = loop;
        return (sprite, frames);
    }

    private List<string> Shown(UiSprite sprite, int steps)
    {
        var shown = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            _s.Engine.Step(Step);
            shown.Add(sprite.SpriteName);
        }
        return shown;
    }

    [Fact]
    public void A_cycle_plays_each_frame_once_in_name_order_and_completes_on_the_step_after_the_last()
    {
        var (sprite, frames) = Animated("hit_0");
        int completed = 0;
        frames.OnComplete = () => completed++;
        var shown = Shown(sprite, 4);
        Assert.Equal(["hit_01", "hit_02", "hit_03", "hit_04"], shown);
        Assert.Equal(0, completed);
        Assert.Equal(["hit_04", "hit_04"], Shown(sprite, 2));
        Assert.Equal(1, completed);
        Assert.False(frames.IsPlaying);

        // Back to the first frame, stopped there while disabled, and played from it again.
        frames.ResetToBeginning();
        frames.Enabled = false;
        Assert.Equal(["hit_01", "hit_01"], Shown(sprite, 2));
        frames.Enabled = true;
        Assert.Equal(["hit_01", "hit_02"], Shown(sprite, 2));
    }

    [Fact]
    public void A_looping_cycle_waits_its_interval_at_each_restart_and_never_completes()
    {
        var (sprite, frames) = Animated("hit_0", loop: true);
        frames.PlayInterval = 1;
        int completed = 0;
        frames.OnComplete = () => completed++;
        var shown = Shown(sprite, 4 + 9 + 2);
        // Four frames, then the first comes again and stays 1 s (eight steps) longer than a frame.
        Assert.Equal(["hit_01", "hit_02", "hit_03", "hit_04"], shown.Take(4));
        Assert.Equal(Enumerable.Repeat("hit_01", 9), shown.Skip(4).Take(9));
        Assert.Equal(["hit_02", "hit_03"], shown.Skip(13));
        Assert.Equal(0, completed);
    }

    [Theory]
    [InlineData(6, new[] { "hit_01", "hit_02", "hit_03", "hit_04", "hit_01", "hit_02", "hit_02" })]
    [InlineData(2, new[] { "hit_01", "hit_02", "hit_02", "hit_02", "hit_02", "hit_02", "hit_02" })]
    public void The_max_frame_wraps_round_the_list_or_cuts_it_short(int maxFrame, string[] expected)
    {
        var (sprite, frames) = Animated("hit_0");
        _s.Engine.Step(Step); // the first frame builds the list
        frames.ResetToBeginning();
        frames.MaxFrame = maxFrame;
        Assert.Equal(expected, Shown(sprite, 7));
    }

    [Fact]
    public void A_single_frame_never_advances_and_snapping_sizes_the_sprite_to_each_frame()
    {
        var (sprite, frames) = Animated("solo");
        int completed = 0;
        frames.OnComplete = () => completed++;
        Assert.Equal(["hit_01", "hit_01", "hit_01"], Shown(sprite, 3));
        Assert.Equal(0, completed);

        frames.NamePrefix = "hit_big";
        Assert.Equal(["hit_big"], frames.Frames);
        frames.NamePrefix = "hit_";
        Assert.Equal(["hit_01", "hit_02", "hit_03", "hit_04", "hit_big"], frames.Frames);
        // The cycle length stays what the first list gave until it is set to 0 again.
        Assert.Equal(1, frames.MaxFrame);
        frames.MaxFrame = 0;
        frames.Play();
        Shown(sprite, 5);
        Assert.Equal(("hit_big", 16, 12), (sprite.SpriteName, sprite.Width, sprite.Height));
        // The same prefix again keeps the list and the playing state.
        frames.NamePrefix = "hit_";
        Assert.Equal(5, frames.Frames.Count);
        Assert.True(frames.IsPlaying);
    }

    [Fact]
    public void A_state_plays_the_tweeners_of_its_group_from_their_beginning()
    {
        var node = _s.Engine.CreateNode("allin", _s.Root);
        var animator = node.AddComponent<UiStateAnimator>();
        animator.States = new Dictionary<string, int> { ["Ani_allin"] = 2 }.ToFrozenDictionary();
        var pulse = _s.Engine.CreateNode("glow", node).AddComponent<UiTweenScale>();
        pulse.From = new System.Numerics.Vector3(1);
        pulse.To = new System.Numerics.Vector3(2);
        pulse.Group = 2;
        pulse.Duration = 0.5f;
        pulse.Enabled = false;
        var other = node.AddComponent<UiTweenScale>();
        other.Group = 1;
        other.Enabled = false;

        Assert.False(animator.Play("Ani_other"));
        Assert.False(pulse.Enabled);
        Assert.True(animator.Play("Ani_allin"));
        Assert.True(pulse.Enabled);
        Assert.False(other.Enabled);
        _s.Engine.Run(40);
        Assert.Equal(new System.Numerics.Vector3(2), pulse.Node.LocalScale);
        Assert.True(animator.Play("Ani_allin"));
        Assert.Equal(new System.Numerics.Vector3(1), pulse.Node.LocalScale);
        Assert.Equal("Ani_allin", animator.CurrentState);
    }
}
