/*
 * Steps an accelerating reel one 0.02-second physics step at a time and compares its position,
 * state and reports with distances worked out by hand. Play takes it through Starting to Moving;
 * Stop fixes two targets, a full-speed end one cycle away and a row to rest on; after Stopping1
 * the state turns Idle while the settle still moves the node. Only when the settle ends is the
 * stop reported and the reel moved back to its origin. The helper Reel wires the callbacks that
 * fill the fields shared by the tests.
 */
using System.Numerics;
using Framework;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>The accelerating reel: the speed-up, the stop by cycles to a row, the settle and its one stop report.</summary>
public sealed class SmoothReelTests : IDisposable
{
    private readonly ReelScene _r = new();
    private readonly List<(int Wrap, int State, int Real)> _reports = new();
    private int _stops;

    public void Dispose() => _r.Dispose();

    private UIEndlessSwapSmoothScroll Reel(Action<UIEndlessSwapSmoothScroll>? setUp = null)
    {
        // The set-up runs before the reel wakes, while the callbacks below are attached after its
        // first frame, so reports made on waking are not collected.
        var reel = _r.Reel<UIEndlessSwapSmoothScroll>(6, 250, setUp);
        reel.onUpdateItem = (_, w, s, r) => _reports.Add((w, s, r));
        reel.stoppedCallback = () => _stops++;
        return reel;
    }

    /// <summary>One frame of one physics step.</summary>
    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _r.Scene.Engine.Step(0.02f);
    }

    [Fact]
    public void The_reel_speeds_up_by_a_fifteenth_of_its_speed_each_step_and_runs_on_once_it_reaches_it()
    {
        var reel = Reel();
        reel.Play(-1500);
        // Play reports each of the six cells at once, before a step has run.
        Assert.Equal(6, _reports.Count(p => p.State == (int)UpdateType.Start));
        var speeds = new List<float>();
        float y = 0;
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(SmoothMoveState.Starting, reel.moveState);
            Steps(1);
            speeds.Add(reel.StartSpeed);
            Assert.True(reel.NowPos.Y < y, "every step of the speed-up moves the reel down");
            y = reel.NowPos.Y;
        }
        // The speed starts at 1 and gains -1500 / 15 = -100 a step, before the move: 1 - 100 =
        // -99, then -199. The fifteenth step reaches -1499, just short, so a sixteenth is needed.
        Assert.Equal([-99, -199, -299], speeds.Take(3));
        Assert.Equal(SmoothMoveState.Moving, reel.moveState);
        Assert.Equal(1, speeds[^1]); // ready for the next start
        Assert.Equal(-1499, speeds[^2], 2);
        // Sixteen steps at speeds from -99 to -1599 average -849, over 0.02 seconds each: -271.68
        // in all.
        Assert.Equal(0.02f * -(99 + 1599) * 16 / 2, reel.NowPos.Y, 1);
        Steps(1);
        Assert.Equal(y - 30, reel.NowPos.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_runs_a_cycle_at_speed_then_on_to_the_row_two_cycles_away_and_settles_there_reporting_once(bool spring)
    {
        var reel = Reel(r => r.springOffset = -30);
        reel.Play(-1500);
        Steps(16 + 32); // speed-up to -271.68, then 30 a step: y = -1231.68
        Assert.Equal(-1231.68f, reel.NowPos.Y, 1);
        reel.Stop();
        // Chosen after the stop is asked for, yet before the settle begins, which is when it
        // matters.
        reel.isSpring = spring;
        // From -1231.68 the next row down is -13, at -1300; twelve further rows give -25, at
        // -2500. The full-speed run ends one cycle of 600 below the present position, at -1831.68.
        Assert.Equal(-25, reel.StoppedRow); // row -13, two cycles of six below
        Assert.Equal(-1831.68f, reel.StoppingTargetPos.Y, 1);
        Assert.Equal(-2500, reel.StoppedTargetPos.Y);
        reel.Stop(); // a second request keeps the first
        Assert.Equal(-25, reel.StoppedRow);

        var states = new List<(SmoothMoveState State, float Y)>();
        float lowest = 0;
        _reports.Clear();
        // The bound of 300 steps turns a reel that never reports its stop into a failed assert
        // instead of an endless loop.
        for (int i = 0; i < 300 && _stops == 0; i++)
        {
            Steps(1);
            states.Add((reel.moveState, reel.Node.LocalPosition.Y));
            lowest = MathF.Min(lowest, reel.Node.LocalPosition.Y);
        }
        int stopping1 = states.FindIndex(s => s.State == SmoothMoveState.Stopping1);
        float fullSpeedEnd = reel.StoppingTargetPos.Y;
        Assert.True(states[stopping1].Y <= fullSpeedEnd && states[stopping1 - 1].Y > fullSpeedEnd, $"the full-speed run ends at {states[stopping1].Y}");
        Assert.All(states.Take(stopping1), s => Assert.Equal(SmoothMoveState.Stop, s.State));
        int settle = states.FindIndex(s => s.State == SmoothMoveState.Idle);
        // Steps of 30 reach -2491.68, and one more would pass -2500, so the settle takes over
        // here. With the spring it swings 30 beyond the row, to -2530.
        Assert.Equal(-2491.68f, states[settle - 1].Y, 1);
        // Seen between frames, the eased settle never shows the reel past its row; the spring shows its overshoot.
        if (spring) Assert.Equal(-2530, lowest, 1);
        else Assert.Equal(-2491.68f, lowest, 1);
        Assert.All(_reports.Where(p => p.State != (int)UpdateType.Start).Take(3), p => Assert.InRange(p.Real, 0, 30));

        Assert.Equal(1, _stops);
        // At rest the reel is rebased: the node returns to zero, the cells to their first order
        // and the stopped row to 0, so the next spin starts from the same numbers.
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
        Assert.Equal([0, 1, 2, 3, 4, 5], ListScene.Names(reel.Children));
        Assert.Equal([(0, 0, 0), (1, 0, 1), (2, 0, 2), (3, 0, 3), (4, 0, 4), (5, 0, 5)], _reports.TakeLast(6));
        Assert.Equal(0, reel.StoppedRow);
        Steps(60);
        Assert.Equal(1, _stops);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
    }

    [Fact]
    public void A_new_spin_during_the_settle_finishes_it_and_its_stop_is_still_reported()
    {
        var reel = Reel(r => r.springOffset = -30);
        reel.Play(-1500);
        Steps(40);
        reel.Stop();
        reel.isSpring = true;
        while (reel.moveState != SmoothMoveState.Idle) Steps(1);
        // Idle already, but the settle is unfinished, so the state alone does not mean that the
        // stop was reported.
        Assert.Equal(0, _stops);
        reel.Play(-1500);
        // No step has run since the last check, so Play itself ends the settle and reports the
        // stop before starting anew.
        Assert.Equal(1, _stops);
        Assert.Equal(SmoothMoveState.Starting, reel.moveState);
        Steps(30);
        Assert.Equal(1, _stops);
        Assert.True(reel.NowPos.Y < 0);
    }

    /// <summary>
    /// A positive speed spins the reel upwards; at speed 0 Play gives it no speed to run on, yet
    /// the stop must still finish.
    /// </summary>
    [Theory]
    [InlineData(1500)]
    [InlineData(0)]
    public void A_reel_stopped_spinning_up_or_at_no_speed_also_settles_on_a_row_and_reports(int speed)
    {
        var reel = Reel();
        reel.Play(speed);
        Steps(40);
        reel.Stop();
        Steps(400);
        Assert.Equal(1, _stops);
        Assert.Equal(SmoothMoveState.Idle, reel.moveState);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
    }

    [Fact]
    public void A_stop_asked_of_a_reel_at_rest_leaves_it_at_rest()
    {
        var reel = Reel();
        reel.Stop();
        Steps(20);
        Assert.Equal(SmoothMoveState.Idle, reel.moveState);
        Assert.Equal(Vector3.Zero, reel.Node.LocalPosition);
        // A stop without a spin is ignored, callback included.
        Assert.Equal(0, _stops);
    }
}
