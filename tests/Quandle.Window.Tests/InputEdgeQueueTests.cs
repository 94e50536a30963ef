using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Window.Tests;

/// <summary>
/// The window input's edge queue in a headless engine: the edges recorded between two frames reach the
/// frames in order, a press and release inside one frame make one whole click there, and an edge that
/// would be the second of its kind in a frame waits for the next one, so no click is lost.
/// </summary>
public sealed class InputEdgeQueueTests : IDisposable
{
    private sealed class QueueSource(InputEdgeQueue queue) : IInputSource
    {
        public Vector2 PointerNow { get; set; }

        public void Poll(InputState state) => queue.ReplayInto(state, PointerNow);
    }

    private readonly InputEdgeQueue _queue = new();
    private readonly QueueSource _source;
    private readonly Engine _engine;

    public InputEdgeQueueTests()
    {
        _source = new QueueSource(_queue);
        _engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment(), Input = _source });
    }

    public void Dispose() => _engine.Shutdown();

    /// <summary>One frame's pointer button as the frame sees it: down edge, up edge, held, pointer.</summary>
    private (bool Down, bool Up, bool Held, Vector2 At) Frame()
    {
        _engine.Step(1f / 60f);
        var s = _engine.Input;
        return (s.GetButtonDown(0), s.GetButtonUp(0), s.GetButton(0), s.PointerPosition);
    }

    private static readonly Vector2 A = new(100, 200), B = new(300, 400), Now = new(5, 5);

    [Fact]
    public void A_press_and_release_between_two_frames_are_one_whole_click_in_the_next_frame()
    {
        _source.PointerNow = Now;
        _queue.ButtonDown(0, A);
        _queue.ButtonUp(0, A);
        Assert.Equal((true, true, false, Now), Frame());
        Assert.Equal((false, false, false, Now), Frame());
        Assert.Equal(0, _queue.Count);
    }

    [Fact]
    public void Two_clicks_between_two_frames_reach_two_frames_each_where_it_was_made()
    {
        _source.PointerNow = Now;
        _queue.ButtonDown(0, A);
        _queue.ButtonUp(0, A);
        _queue.ButtonDown(0, B);
        _queue.ButtonUp(0, B);
        // The first frame ends at the first click's place; the second click follows in the next frame.
        Assert.Equal((true, true, false, A), Frame());
        Assert.Equal((true, true, false, Now), Frame());
        Assert.Equal((false, false, false, Now), Frame());
    }

    [Fact]
    public void A_held_button_released_and_clicked_again_ends_its_press_first_and_then_clicks()
    {
        _source.PointerNow = A;
        _queue.ButtonDown(0, A);
        Assert.Equal((true, false, true, A), Frame());
        _queue.ButtonUp(0, A);
        _queue.ButtonDown(0, A);
        _queue.ButtonUp(0, A);
        // Release and new press in one frame; the second release waits for the next.
        Assert.Equal((true, true, true, A), Frame());
        Assert.Equal((false, true, false, A), Frame());
    }

    [Fact]
    public void Keys_tapped_twice_between_frames_count_twice_and_text_and_wheel_come_whole()
    {
        _queue.KeyDown(KeyCode.Return, Now);
        _queue.KeyUp(KeyCode.Return, Now);
        _queue.Char('h', Now);
        _queue.KeyDown(KeyCode.Return, Now);
        _queue.KeyUp(KeyCode.Return, Now);
        _queue.Char(0x1F600, Now);
        _queue.Wheel(1);
        _queue.Wheel(2);
        _engine.Step(1f / 60f);
        var s = _engine.Input;
        Assert.True(s.GetKeyDown(KeyCode.Return) && s.GetKeyUp(KeyCode.Return));
        Assert.Equal("h", s.TypedText);
        Assert.Equal(3, s.WheelDelta);
        _engine.Step(1f / 60f);
        Assert.True(s.GetKeyDown(KeyCode.Return) && s.GetKeyUp(KeyCode.Return));
        Assert.Equal("\U0001F600", s.TypedText);
        Assert.Equal(0, s.WheelDelta);
    }
}
