/*
 * Drives two slider components by setting the value of the toolkit slider beneath them, then reads
 * back amounts, labels, hidden nodes and script calls. BetSlider and AmountSlider each build a
 * node tree, wire the component's fields and run one frame before a test calls SetRange, which
 * must come before amounts mean anything. The step and rounding rules are also checked on their
 * own through the static StakeAt, GetBuyingValue and GetBetingValue, so a failure there points at
 * the arithmetic and not at the wiring. Calls to script functions are collected in the scene's
 * Records.
 */
using System.Collections.Frozen;
using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The bet slider's stakes, view and chip column, and the amount slider's buying and betting rules, on toolkit sliders.</summary>
public sealed class SlidersTests : IDisposable
{
    private readonly ControlScene _s = new();

    public void Dispose() => _s.Dispose();

    // ----- the bet slider -----

    private sealed record RangeParts(UISliderRange Range, UiSlider Slider, UiLabel Label, Node AllIn, UiTweenScale Pulse, Node[] Chips);

    /// <summary>
    /// Builds the slider with its label, all-in node and a column of hidden chips, each 6 higher
    /// than the last. The component's fields are filled before the frame runs; with no chips the
    /// column is an empty array, not null.
    /// </summary>
    private RangeParts BetSlider(int chips = 0)
    {
        var node = _s.Touchable("bet", null, Vector3.Zero, 400, 30).Node;
        var slider = node.AddComponent<UiSlider>();
        var label = _s.Engine.CreateNode("amount", node).AddComponent<UiLabel>();
        var allIn = _s.Engine.CreateNode("allin", node);
        // The all-in state maps to 3, the same number as the pulse's tween group, which is how
        // entering the state finds the tween to play.
        allIn.AddComponent<UiStateAnimator>().States = new Dictionary<string, int> { [UISliderRange.AllInState] = 3 }.ToFrozenDictionary();
        var pulse = allIn.AddComponent<UiTweenScale>();
        pulse.Group = 3;
        pulse.From = new Vector3(1.3f);
        pulse.To = Vector3.One;
        // Starts off, so finding it enabled later proves that reaching the maximum switched it on.
        pulse.Enabled = false;
        var column = new Node[chips];
        for (int i = 0; i < chips; i++)
        {
            var chip = _s.Sprite("chip" + i, node, new Vector3(0, 10 + 6 * i, XObjectHidden), 10, 6, "sliderchip_01");
            var frames = chip.Node.AddComponent<UiSpriteAnimation>();
            frames.NamePrefix = "sliderchip_";
            frames.Loop = false;
            column[i] = chip.Node;
        }
        var range = node.AddComponent<UISliderRange>();
        range.lbValue = label;
        range.goMax = allIn;
        range.transChips = column;
        _s.Frames(1);
        return new RangeParts(range, slider, label, allIn, pulse, column);
    }

    /// <summary>
    /// The controls hide the label and the chips by moving them to this Z and show them at Z 0; the
    /// nodes stay active. That is why the tests compare Z for these and ActiveSelf only for the
    /// all-in and max nodes.
    /// </summary>
    private const float XObjectHidden = Extension.XObject.HiddenZ;

    [Fact]
    public void A_narrow_range_steps_one_unit_at_a_time_and_shows_all_in_at_its_maximum()
    {
        var p = BetSlider();
        p.Range.SetRange(100, 1100, 100, _s.Recorder());
        Assert.Equal(11, p.Slider.NumberOfSteps);
        Assert.Equal(("100", 0f, false), (p.Label.Text, p.Label.Node.LocalPosition.Z, p.AllIn.ActiveSelf));
        // SetRange itself calls the function once, without arguments, before the slider is
        // touched.
        Assert.Equal(["()"], _s.Records);

        // The range holds ten units, so there are eleven steps and 0.3 is step 3: 100 + 3 x 100 =
        // 400.
        p.Slider.Value = 0.3f;
        Assert.Equal(400, p.Range.GetValue());
        Assert.Equal("400", p.Label.Text);
        p.Slider.Value = 1f;
        Assert.Equal(1100, p.Range.GetValue());
        Assert.True(p.AllIn.ActiveSelf);
        Assert.Equal(XObjectHidden, p.Label.Node.LocalPosition.Z);
        Assert.True(p.Pulse.Enabled, "the all-in node plays Ani_allin");
        // The tween has been put back to its From scale, so the pulse plays from the beginning.
        Assert.Equal(new Vector3(1.3f), p.AllIn.LocalScale);
        // One call from SetRange and one from each of the two moves.
        Assert.Equal(3, _s.Records.Count);

        // Leaving the maximum undoes both changes: step 9 gives 100 + 900 = 1000, the label
        // returns and the all-in node goes off.
        p.Slider.Value = 0.9f;
        Assert.Equal((false, 0f, "1000"), (p.AllIn.ActiveSelf, p.Label.Node.LocalPosition.Z, p.Label.Text));
    }

    /// <summary>
    /// Worked cases: 6000 in units of 100 is 60 units, so after 1000 in single steps the other 5000
    /// goes up by 125, and step 30 gives 1000 + 20 x 125 = 3500, while step 11's 1125 becomes 1100.
    /// For 100000, step 15 is 10 + 5 x 2 = 20 units, or 2000; past step 20, at 3000, the other
    /// 97000 goes up by about 3233, so step 21 gives 3000 + 3200 = 6200. A minimum is added on top:
    /// 500 turns 35300 into 35800.
    /// </summary>
    [Theory]
    // up to 50 units: one unit a step
    [InlineData(100, 1100, 100, 3, 400)]
    [InlineData(0, 5000, 100, 50, 5000)]
    // 50 to 90 units: ten single steps, then the rest in 40 parts
    [InlineData(0, 6000, 100, 10, 1000)]
    [InlineData(0, 6000, 100, 11, 1100)]
    [InlineData(0, 6000, 100, 30, 3500)]
    [InlineData(0, 6000, 100, 50, 6000)]
    // above 90 units: ten single steps, ten double, then the rest in 30 parts rounded to the unit
    [InlineData(0, 100000, 100, 10, 1000)]
    [InlineData(0, 100000, 100, 15, 2000)]
    [InlineData(0, 100000, 100, 20, 3000)]
    [InlineData(0, 100000, 100, 21, 6200)]
    [InlineData(0, 100000, 100, 30, 35300)]
    [InlineData(0, 100000, 100, 50, 100000)]
    [InlineData(500, 100500, 100, 30, 35800)]
    // never above the maximum, though the unit does not divide the range
    [InlineData(0, 9050, 100, 50, 9050)]
    [InlineData(0, 1050, 100, 11, 1050)]
    public void Stakes_by_step(long min, long max, long unit, int step, long stake) =>
        Assert.Equal(stake, UISliderRange.StakeAt(step, min, max, unit));

    [Fact]
    public void A_wide_range_has_51_steps_whose_stakes_the_slider_position_gives()
    {
        var p = BetSlider();
        p.Range.SetRange(0, 100000, 100, null);
        Assert.Equal(51, p.Slider.NumberOfSteps);
        // Positions are fractions of 50, since 51 steps have 50 gaps between them.
        p.Slider.Value = 15 / 50f;
        Assert.Equal(2000, p.Range.GetValue());
        p.Slider.Value = 30 / 50f;
        Assert.Equal(35300, p.Range.GetValue());
        Assert.Equal("35.3K", p.Label.Text);
        p.Slider.Value = 0;
        Assert.Equal(0, p.Range.GetValue());

        // Every step of the slider gives its own stake, none skipped.
        for (int step = 0; step <= 50; step++)
        {
            // A fraction such as step / 50f is not exact in a float, so this sweep also catches a
            // position that would fall into the neighbouring step.
            p.Slider.Value = step / 50f;
            Assert.Equal(UISliderRange.StakeAt(step, 0, 100000, 100), p.Range.GetValue());
        }
    }

    [Theory]
    [InlineData(0, 1000, 0)]
    [InlineData(0, 1000, -5)]
    [InlineData(1000, 500, 100)]
    public void A_range_without_a_positive_unit_or_upside_down_is_refused_and_its_function_given_back(long min, long max, long unit)
    {
        var p = BetSlider();
        // Counted before the recorder function is created, so an equal count afterwards means the
        // refused call released the function it was handed and did not leak it.
        int live = _s.Vm.Functions.LiveCount;
        var ex = Assert.Throws<ArgumentException>(() => p.Range.SetRange(min, max, unit, _s.Recorder()));
        Assert.Contains("UISliderRange.SetRange on 'bet'", ex.Message);
        Assert.Equal(live, _s.Vm.Functions.LiveCount);
    }

    [Fact]
    public void The_chip_column_grows_with_the_slider_and_its_top_chip_drops_in_by_its_frames()
    {
        var p = BetSlider(chips: 5);
        p.Range.SetRange(0, 4000, 100, null);
        // Five chips at 0.5 give 2.5, cut down to k = 2; at 0.25 further down, 1.25 gives k = 1.
        p.Slider.Value = 0.5f;
        // k = 2: two chips below, the third playing, the rest hidden
        foreach (var chip in p.Chips[..2])
        {
            Assert.Equal(0f, chip.LocalPosition.Z);
            Assert.InRange(chip.LocalPosition.X, -5, 4);
            Assert.Equal(("sliderchip_12", 10), (chip.GetComponent<UiSprite>()!.SpriteName, chip.GetComponent<UiSprite>()!.Width));
        }
        Assert.Equal(p.Chips[2], p.Range.playFrameGo);
        Assert.Equal(XObjectHidden, p.Chips[2].LocalPosition.Z);
        Assert.All(p.Chips[3..], c => Assert.Equal(XObjectHidden, c.LocalPosition.Z));

        // The top chip stays hidden for a short delay: after 0.1 seconds it has not appeared,
        // after 0.14 it has and its frames are playing.
        _s.Engine.Run(5, 0.02f);
        Assert.Equal(XObjectHidden, p.Chips[2].LocalPosition.Z);
        _s.Engine.Run(2, 0.02f);
        Assert.Equal(0f, p.Chips[2].LocalPosition.Z);
        var frames = p.Chips[2].GetComponent<UiSpriteAnimation>()!;
        Assert.True(frames.Enabled && frames.IsPlaying);

        // down again: the chips above the new top hide, the new top waits for its drop
        p.Slider.Value = 0.25f;
        Assert.Equal(XObjectHidden, p.Chips[2].LocalPosition.Z);
        Assert.Equal(p.Chips[1], p.Range.playFrameGo);
        // The chip that becomes the top one was already resting in the column, so its animation
        // has to be off until its own drop begins.
        Assert.False(p.Chips[1].GetComponent<UiSpriteAnimation>()!.Enabled);
    }

    // ----- the amount slider -----

    [Theory]
    [InlineData(1000, 10000, 0.5f, 5000, 5000)]
    [InlineData(1000, 10000, 0.5f, 100000, 6000)]
    [InlineData(1000, 10000, 0.00001f, 100000, 2000)]
    [InlineData(1000, 10000, 0.11f, 100000, 2000)]
    [InlineData(1000, 10000, 0.112f, 100000, 3000)]
    [InlineData(1000, 10000, 0.999f, 100000, 10000)]
    [InlineData(1000, 10000, 1f, 100000, 10000)]
    [InlineData(1000, 10000, 1f, 4000, 4000)]
    [InlineData(1000, 10000, 0f, 100000, 1000)]
    [InlineData(1000, 10000, 0f, 500, 500)]
    [InlineData(1000, 1500, 0.5f, 100000, 1500)]
    public void Buying_takes_multiples_of_the_minimum_up_to_the_maximum_and_the_players_money(long min, long max, float s, long user, long value) =>
        Assert.Equal(value, UISliderValue.GetBuyingValue(min, max, s, user));

    /// <summary>
    /// The range is cut into twenty steps, or into fewer of 500 when it is too small for that, and
    /// the position is rounded down to a step. For 100 to 20100 a step is 1000, and 0.37 x 20 = 7.4
    /// gives 7 steps, or 7100. For 100 to 1100 there are only two steps of 500, so 0.9 gives one,
    /// or 600. A range of 200 has no whole step and stays at its minimum below the end.
    /// </summary>
    [Theory]
    [InlineData(100, 20100, 0.37f, 7100)]
    [InlineData(100, 1100, 0.9f, 600)]
    [InlineData(100, 1100, 0.49f, 100)]
    [InlineData(100, 300, 0.9f, 100)]
    // twenty steps of 500: just below and just above each edge
    [InlineData(500, 10500, 0.049f, 500)]
    [InlineData(500, 10500, 0.051f, 1000)]
    [InlineData(500, 10500, 0.349f, 3500)]
    [InlineData(500, 10500, 0.351f, 4000)]
    [InlineData(500, 10500, 0.999f, 10000)]
    [InlineData(500, 10500, 1f, 10500)]
    [InlineData(500, 10500, 0f, 500)]
    // a wide range keeps twenty steps, each a multiple of 500 (1,000,000 / 20 = 50,000)
    [InlineData(0, 1000000, 0.5f, 500000)]
    [InlineData(0, 1010000, 0.051f, 50500)]
    public void Betting_takes_at_most_twenty_steps_each_a_multiple_of_500(long min, long max, float s, long value) =>
        Assert.Equal(value, UISliderValue.GetBetingValue(min, max, s));

    /// <summary>
    /// The label sits on the value node, so hiding goValue hides the amount with it while goMax
    /// takes its place.
    /// </summary>
    private (UISliderValue Amount, UiSlider Slider, UiLabel Label, Node Value, Node Max) AmountSlider()
    {
        var node = _s.Touchable("amount", null, Vector3.Zero, 400, 30).Node;
        var slider = node.AddComponent<UiSlider>();
        var amount = node.AddComponent<UISliderValue>();
        var value = _s.Engine.CreateNode("value", node);
        amount.lbValue = value.AddComponent<UiLabel>();
        amount.goValue = value;
        amount.goMax = _s.Engine.CreateNode("max", node);
        _s.Frames(1);
        return (amount, slider, amount.lbValue, value, amount.goMax);
    }

    [Fact]
    public void Buying_stops_the_slider_at_the_players_money_and_shows_the_limit_there()
    {
        var p = AmountSlider();
        p.Slider.Value = 0.5f;
        // Before SetRange there is no range to compute from, so a move leaves the label empty.
        Assert.Equal("", p.Label.Text);
        p.Amount.SetRange(1000, 10000, 5000, UISliderValue.BuyingRule);
        // The player's 5000 lies (5000 - 1000) / (10000 - 1000) = 0.444 along the range, and the
        // slider may not go beyond that point.
        Assert.Equal(4000f / 9000f, p.Slider.MaxValue, 5);
        Assert.Equal(("2000", false), (p.Label.Text, p.Max.ActiveSelf));
        // Asking for 1 is clamped to that maximum, which counts as reaching the limit although the
        // range goes on to 10000.
        p.Slider.Value = 1f;
        Assert.Equal(4000f / 9000f, p.Slider.Value, 5);
        Assert.Equal(("5000", true, XObjectHidden), (p.Label.Text, p.Max.ActiveSelf, p.Value.LocalPosition.Z));
        p.Amount.SetValue(3000);
        Assert.Equal(("4000", false, 0f), (p.Label.Text, p.Max.ActiveSelf, p.Value.LocalPosition.Z));
    }

    [Fact]
    public void At_its_end_the_slider_tells_its_function_whether_the_limit_is_reached()
    {
        var p = AmountSlider();
        p.Amount.SetLuaFunCall(_s.Recorder());
        p.Amount.SetRange(500, 10500, 100000, 1);
        p.Slider.Value = 0.5f;
        Assert.Empty(_s.Records);
        p.Slider.Value = 1f;
        // The slider is at its end, but the player's 100000 exceeds the range's 10500, so the
        // amount is shown, the max node stays off and the function is told false.
        Assert.Equal(("10.5K", false), (p.Label.Text, p.Max.ActiveSelf));
        // Now the money equals the range's maximum, so the same end position is the player's limit
        // and the function is told true.
        p.Amount.SetRange(500, 10500, 10500, 1);
        p.Slider.Value = 1f;
        Assert.Equal(["false", "true"], _s.Records);
        Assert.True(p.Max.ActiveSelf);

        int live = _s.Vm.Functions.LiveCount;
        // Clearing releases the function, hence one fewer live, and reaching the end again must
        // add no record.
        p.Amount.ClearLuaFun();
        Assert.Equal(live - 1, _s.Vm.Functions.LiveCount);
        p.Slider.Value = 0.2f;
        p.Slider.Value = 1f;
        Assert.Equal(2, _s.Records.Count);
    }

    [Fact]
    public void A_betting_range_from_zero_shows_its_amounts_too()
    {
        var p = AmountSlider();
        // Twenty steps of 500 put 0.5 at ten steps, or 5000; a minimum of zero is valid under rule
        // 1.
        p.Amount.SetRange(0, 10000, 10000, 1);
        p.Slider.Value = 0.5f;
        Assert.Equal("5000", p.Label.Text);
    }

    /// <summary>
    /// Refused are an empty range, one upside down, and a minimum of zero under rule 0, though rule
    /// 1 accepts that minimum in the test above.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1)]
    [InlineData(2000, 1000, 1)]
    [InlineData(0, 1000, 0)]
    public void A_range_that_cannot_give_amounts_is_refused(long min, long max, int rule)
    {
        var p = AmountSlider();
        var ex = Assert.Throws<ArgumentException>(() => p.Amount.SetRange(min, max, max, rule));
        Assert.StartsWith("UISliderValue.SetRange on 'amount': needs a maximum above the minimum", ex.Message);
    }
}
