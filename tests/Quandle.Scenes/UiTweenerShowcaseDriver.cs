using System.Globalization;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Window;

namespace Quandle.Scenes;

/// <summary>
/// Takes the showcase's two screenshots: in the first frame whose card factor reaches 0.35, and in the
/// frame in which the tween player finished. Each is announced on standard output with the state it
/// shows ("shot N PATH factor F x X r R g G b B fader A"), read after all updates of the frame, which is
/// what the frame draws.
/// </summary>
internal sealed class UiTweenerShowcaseDriver : Component
{
    private const float FirstMoment = 0.35f;

    private string? _prefix;
    private UiTweenPosition _move = null!;
    private UiTweenColor _tint = null!;
    private UiTweenAlpha _fade = null!;
    private int _shots;
    private bool _finished;

    public void Setup(string? prefix, UiTweenPosition move, UiTweenColor tint, UiTweenAlpha fade, UiPlayTween player)
    {
        _prefix = prefix;
        _move = move;
        _tint = tint;
        _fade = fade;
        player.OnFinished.AddOneShot(() => _finished = true);
    }

    protected override void LateUpdate()
    {
        if (_prefix is null) return;
        if (_shots == 0 && _move.TweenFactor >= FirstMoment) Shoot();
        else if (_shots == 1 && _finished) Shoot();
        else if (_shots == 2) Engine.App.Quit();
    }

    private void Shoot()
    {
        _shots++;
        string path = $"{_prefix}-{_shots}.png";
        if (Engine.Renderer is RaylibRenderer r) r.CaptureNextFrame(path);
        var c = _tint.Value;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"shot {_shots} {path} factor {_move.TweenFactor:R} x {_move.Value.X:R} r {c.R:R} g {c.G:R} b {c.B:R} fader {_fade.Value:R}"));
    }
}
