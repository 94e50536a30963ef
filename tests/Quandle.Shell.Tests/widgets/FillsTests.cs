/*
 * Checks components that change a sprite's fill, a progress bar or a label's number over time. A
 * test adds the component to a node, starts it with its Play or Start method and steps the engine
 * by hand, so that the value after a given time can be worked out. Script callbacks are recorded
 * in the scene's Records, and the count of live script functions shows when a component lets go of
 * one. Tests of settings read on activation switch the node off while they set the fields, as the
 * order decides what the component sees.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Ui;
using Color = Quandle.Platform.Render.Color;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The timer rings, the progress moves, the travelling effect, the accelerating fill and the counting label, on a stepped clock.</summary>
public sealed class FillsTests : IDisposable
{
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    private UiSprite Ring(string name = "ring")
    {
        var s = _s.Sprite(name, null, Vector3.Zero, 120, 120);
        s.Type = UiSpriteType.Filled;
        return s;
    }

    /// <summary>Steps of a tenth of a second until <paramref name="seconds"/> have passed since the last call.</summary>
    private void Seconds(float seconds)
    {
        // Rounding guards against a product such as 5.2 x 10 falling just below 52 and losing a
        // step to the cast.
        for (int i = 0; i < (int)MathF.Round(seconds * 10); i++) _s.Engine.Step(0.1f);
    }

    [Theory]
    [InlineData(FillType.Backward, 1f, 0.5f, 0f)]
    [InlineData(FillType.Forward, 0f, 0.5f, 1f)]
    public void A_timer_ring_follows_the_time_left_and_stops_at_its_end(FillType type, float atStart, float halfway, float atEnd)
    {
        var ring = Ring();
        var fill = ring.Node.AddComponent<UISpriteFill>();
        fill.type = type;
        fill.Play(10);
        Assert.Equal(atStart, ring.FillAmount);
        Seconds(5);
        Assert.Equal(halfway, ring.FillAmount, 3);
        // This brings the clock to 10.2 s, past the end: the fill and TimeLeft must stop at their
        // limits and not run beyond them.
        Seconds(5.2f);
        Assert.Equal(atEnd, ring.FillAmount, 3);
        Assert.Equal(0f, fill.TimeLeft);
        // Running out by itself leaves the ring visible, unlike Play with no duration.
        Assert.Equal(1f, ring.Alpha);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Playing_for_no_time_stops_the_ring_and_hides_it_until_the_scripts_show_it(float duration)
    {
        var ring = Ring();
        var fill = ring.Node.AddComponent<UISpriteFill>();
        fill.type = FillType.Backward;
        fill.Play(10);
        Seconds(2);
        fill.Play(duration);
        Assert.Equal((0f, 0f), (ring.FillAmount, ring.Alpha));
        // A new Play refills the ring but leaves Alpha at 0; showing it again is up to the caller.
        fill.Play(4);
        Assert.Equal((1f, 0f), (ring.FillAmount, ring.Alpha));
    }

    [Fact]
    public void A_ring_that_plays_on_awake_starts_whenever_it_is_enabled()
    {
        var ring = Ring();
        // The node is inactive while the fields are set, so that the activation below finds
        // playOnAwake and its duration already in place.
        ring.Node.SetActive(false);
        var fill = ring.Node.AddComponent<UISpriteFill>();
        fill.type = FillType.Backward;
        fill.playOnAwake = true;
        fill.playDurationOnAwake = 3;
        ring.Node.SetActive(true);
        Assert.Equal(3f, fill.Duration);
        Seconds(1.5f);
        Assert.Equal(0.5f, ring.FillAmount, 3);
    }

    [Fact]
    public void A_progress_ring_turns_green_yellow_red_and_clear_at_its_thresholds()
    {
        var ring = Ring();
        var progress = ring.Node.AddComponent<UISpriteFillProgress>();
        progress.type = FillType.Backward;
        var changes = new List<(int State, float At, Color Color)>();
        float t = 0;
        progress.StartProgress(10, _s.Recorder());
        // 110 steps make 11 s, one more than the duration, so that the change at the end is
        // included.
        for (int i = 0; i < 110; i++)
        {
            int before = progress.state;
            _s.Engine.Step(0.1f);
            t += 0.1f;
            // Only a change of state is noted, together with the time and the colour right after
            // the step that caused it.
            if (progress.state != before) changes.Add((progress.state, t, ring.Color));
        }
        Assert.Equal([1, 2, 3, 4], changes.Select(c => c.State));
        Assert.Equal(0.1f, changes[0].At, 3);
        // The thresholds lie at 30 and 70 per cent of the 10 s; the windows leave about a step on
        // either side for summed float error.
        Assert.InRange(changes[1].At, 2.95f, 3.15f);
        Assert.InRange(changes[2].At, 6.95f, 7.15f);
        Assert.InRange(changes[3].At, 9.85f, 10.05f);
        Assert.Equal([UISpriteFillProgress.color1, UISpriteFillProgress.color2, UISpriteFillProgress.color3, UISpriteFillProgress.color4], changes.Select(c => c.Color));
        Assert.Equal(["1", "2", "3", "4"], _s.Records);

        // A new start goes back to green; one for no time keeps the state and hides the ring.
        progress.StartProgress(5, _s.Recorder());
        // A restart does not put the state back to 1 by itself; that happens on the next step,
        // just as the first change above came at 0.1 s.
        _s.Engine.Step(0.1f);
        Assert.Equal(1, progress.state);
        progress.StartProgress(0, null);
        Assert.Equal((1, 0f), (progress.state, ring.Alpha));
        int live = _s.Vm.Functions.LiveCount;
        _s.Engine.DestroyImmediate(progress);
        Assert.Equal(live, _s.Vm.Functions.LiveCount);
    }

    private (UiProgressBar Bar, UIProgressFillAmount Move) ProgressBar(float value)
    {
        var node = _s.Engine.CreateNode("bar", _s.Root);
        var bar = node.AddComponent<UiProgressBar>();
        // The value is set before the move component is added and without a notification, so it is
        // simply where the move starts.
        bar.Set(value, notify: false);
        return (bar, node.AddComponent<UIProgressFillAmount>());
    }

    [Theory]
    [InlineData(true, 0.9f, 0.0f)]
    [InlineData(false, 0.7f, 0.6f)]
    public void A_progress_move_goes_down_linearly_or_always_forwards_through_full(bool forward, float at02, float at04)
    {
        var (bar, move) = ProgressBar(0.8f);
        move.isAlwaysForward = forward;
        Assert.False(move.Enabled);
        move.SetLuaFunc(_s.Recorder());
        // Both directions cover 0.5 in one second. Going down, 0.8 becomes 0.7 after 0.2 s and 0.6
        // after 0.4 s. Always forwards, the way is 0.2 up to full and 0.3 from empty, so it reads
        // 0.9 and then 0, where full wraps to empty.
        move.Play(1, 0.3f, isBegin: false);
        _s.Engine.Step(0.2f);
        Assert.Equal(at02, bar.Value, 4);
        _s.Engine.Step(0.2f);
        Assert.Equal(at04, bar.Value, 4);
        // Three steps of 0.15 s bring the time to 0.85 s, still before the end, so the function
        // must not have been called.
        _s.Engine.Run(3, 0.15f);
        Assert.Empty(_s.Records);
        _s.Engine.Step(0.2f);
        // The last step goes past one second, yet the bar has to hold the target exactly, the
        // component switches itself off and the function is called without arguments.
        Assert.Equal(0.3f, bar.Value);
        Assert.False(move.Enabled);
        Assert.Equal(["()"], _s.Records);

        // The function stays for the next move; a target above full is full.
        move.Play(1, 1.5f, isBegin: true);
        // With isBegin set, the move starts at 0 and not at the 0.3 on the bar, and the target of
        // 1.5 is cut to 1, so half the time gives 0.5.
        _s.Engine.Run(2, 0.25f);
        Assert.Equal(0.5f, bar.Value, 4);
        _s.Engine.Run(3, 0.25f);
        Assert.Equal((1f, 2), (bar.Value, _s.Records.Count));
    }

    [Fact]
    public void A_stopped_progress_move_drops_its_function_and_empties_the_bar_on_the_next_frame()
    {
        var (bar, move) = ProgressBar(0.2f);
        move.SetLuaFunc(_s.Recorder());
        move.Play(2, 1f, false);
        _s.Engine.Step(0.5f);
        int live = _s.Vm.Functions.LiveCount;
        move.Stop();
        // The function is released within Stop, while the bar is emptied only by the next step.
        // Stopping does not count as finishing, so nothing is recorded.
        Assert.Equal(live - 1, _s.Vm.Functions.LiveCount);
        _s.Engine.Step(0.1f);
        Assert.Equal((0f, false), (bar.Value, move.Enabled));
        Assert.Empty(_s.Records);
    }

    [Theory]
    [InlineData(0.75f, 50f, 0f)]
    [InlineData(0.5f, 0f, -100f)]
    [InlineData(0.25f, -50f, 0f)]
    [InlineData(0.875f, 50f, 100f)]
    [InlineData(0.95f, 16.2460f, 100f)]
    public void The_effect_sits_where_the_fill_points_on_the_frame(float f, float x, float y)
    {
        // The frame is centred on the origin: 0.75 is the middle of the right side, 0.5 the
        // bottom, 0.25 the left. The angle is taken on a square and stretched to the frame, so
        // 0.875 is the corner (50, 100). At 0.95, 18 degrees from the top, x is 50 x tan 18° =
        // 16.246.
        var p = ProgressEffectMoving.BorderPoint(f, 100, 200, 0);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void The_effect_follows_the_fill_on_the_physics_step_and_stays_put_at_empty_and_full()
    {
        var ring = Ring();
        ring.SetDimensions(110, 210);
        var spark = _s.Engine.CreateNode("spark", ring.Node);
        var effect = ring.Node.AddComponent<ProgressEffectMoving>();
        // Adding the component takes the size from the sprite; the values assigned below replace
        // it, and the expected x of 50 is half the new wid.
        Assert.Equal((110f, 210f), (effect.wid, effect.hei));
        effect.widthOffset = 10;
        effect.heightOffset = 10;
        effect.wid = 100;
        effect.hei = 200;
        effect.ProgressGo = spark;
        ring.FillAmount = 0.75f;
        _s.Engine.Step(0.05f);
        AssertNear(new Vector3(50, 0, 0), spark.LocalPosition);
        // Full and empty would both point to the top; the effect must keep its last place at the
        // right side in either case.
        ring.FillAmount = 1f;
        _s.Engine.Step(0.05f);
        ring.FillAmount = 0f;
        _s.Engine.Step(0.05f);
        AssertNear(new Vector3(50, 0, 0), spark.LocalPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void An_accelerating_fill_grows_by_more_each_frame_and_ends_full()
    {
        var ring = Ring();
        var fill = ring.Node.AddComponent<UISpriteFillAmount>();
        // The fill starts at 0.2 and gains 0.05, 0.10, 0.15, 0.20 and 0.25. The sixth gain of 0.30
        // would lead from 0.95 to 1.25 and is cut off at 1.
        fill.StartFillAmountAnim(0.2f, 2f);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _s.Engine.Step(0.1f);
            seen.Add(ring.FillAmount);
        }
        // rate 0.1, 0.2, 0.3...: the fill gains rate / 2 each frame
        Assert.Equal([0.25f, 0.35f, 0.5f, 0.7f, 0.95f, 1f], seen.Select(v => MathF.Round(v, 4)));
        // A start value that is already full begins again from 0.
        fill.StartFillAmountAnim(1f, 2f);
        Assert.Equal(0f, fill.value);
        Assert.Throws<ArgumentException>(() => fill.StartFillAmountAnim(0, -1));
    }

    [Fact]
    public void An_animated_fill_hands_its_field_to_the_sprite_after_the_updates()
    {
        var ring = Ring();
        var fill = ring.Node.AddComponent<UIAnimatedFill>();
        // Setting the field alone is not expected to reach the sprite; the frame that follows
        // copies it there.
        fill.fillAmount = 0.3f;
        _s.Frames(1);
        Assert.Equal(0.3f, ring.FillAmount);
    }

    // ----- the counting label -----

    [Theory]
    [InlineData(NumberType.FixedTwelveDigits, "", 999, "000000999")]
    [InlineData(NumberType.FixedTwelveDigits, "", 1234567, "00001234K")]
    [InlineData(NumberType.FixedTwelveDigits, "", 1000, "00000001K")]
    [InlineData(NumberType.Placeholder, "0000000", 1234, "001,234")]
    [InlineData(NumberType.Placeholder, "000", 1234, "1,234")]
    [InlineData(NumberType.Placeholder, "", 999, "000000999")]
    [InlineData(NumberType.ByKMB, "", 1500000, "1.5M")]
    [InlineData(NumberType.ByKMB, "", 9999, "9999")]
    [InlineData(NumberType.ByComma, "", 1234567, "1,234,567")]
    [InlineData(NumberType.None, "", 1234567, "1234567")]
    public void The_five_number_formats(NumberType type, string placeholder, long number, string shown) =>
        Assert.Equal(shown, UILbNumAnim.Format(number, type, placeholder));

    private (UiLabel Label, UILbNumAnim Count) Counter(NumberType type)
    {
        var node = _s.Engine.CreateNode("wallet", _s.Root);
        var label = node.AddComponent<UiLabel>();
        // The node is switched off so that numberType is set before the counter is activated and
        // writes its first zero in that format.
        node.SetActive(false);
        var count = node.AddComponent<UILbNumAnim>();
        count.numberType = type;
        node.SetActive(true);
        return (label, count);
    }

    [Fact]
    public void The_label_counts_to_its_target_in_the_duration_without_overshooting()
    {
        var (label, count) = Counter(NumberType.ByComma);
        Assert.Equal("0", label.Text);
        count.Play(1000, 12000, 1f);
        var seen = new List<long>();
        for (int i = 0; i < 70; i++)
        {
            _s.Engine.Step(ControlScene.Frame);
            seen.Add(count.nowNumber);
        }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second && p.Second <= 12000), "the count only climbs, up to the target");
        int reached = seen.IndexOf(12000);
        // The index counts from 0, so the target has to appear on the 58th to 61st frame; the loop
        // runs on to 70 to show that the count then stays there.
        Assert.InRange(reached, 57, 60);
        Assert.True(seen[reached - 1] > 11500, $"the count slows into the target: {seen[reached - 1]} a frame before");
        Assert.Equal("12,000", label.Text);
    }

    [Fact]
    public void A_count_of_no_duration_lands_on_the_next_frame_and_a_reset_shows_zero_in_the_format()
    {
        var (label, count) = Counter(NumberType.FixedTwelveDigits);
        Assert.Equal("000000000", label.Text);
        // Nine characters are shown: 1234567 is cut to 1234 thousands, the remainder dropped
        // without rounding, and padded with zeros in front of the K.
        count.Play(1234567, 0f);
        _s.Engine.Step(ControlScene.Frame);
        Assert.Equal("00001234K", label.Text);
        count.Reset();
        Assert.Equal(("000000000", 0L, 0L), (label.Text, count.nowNumber, count.targetNumber));
        count.numberType = NumberType.Placeholder;
        // Reset formats zero by the numberType in force at the time of the call, so the switch
        // made just before already applies.
        count.Reset();
        Assert.Equal("0", label.Text);
    }
}
