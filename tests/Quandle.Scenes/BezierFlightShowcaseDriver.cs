using System.Globalization;
using Extension;
using Quandle.Platform.Scene;
using Quandle.Window;

namespace Quandle.Scenes;

/// <summary>
/// Starts the showcase's flight after a few frames and takes its three screenshots, each announced on standard
/// output as "shot N PATH x X y Y completed C" with the card's local position and how often the flight's
/// completion handler has run, read after the frame's tween step, which is what the frame draws.
/// </summary>
internal sealed class BezierFlightShowcaseDriver : Component
{
    private const int FramesBeforeFlight = 10;

    private string? _prefix;
    private Node _card = null!;
    private int _frames;
    private int _shots;
    private int _completed;
    private bool _flying;

    public void Setup(string? prefix, Node card)
    {
        _prefix = prefix;
        _card = card;
    }

    protected override void LateUpdate()
    {
        _frames++;
        if (!_flying)
        {
            if (_frames < FramesBeforeFlight) return;
            _flying = true;
            XTween.BezierFly(_card, BezierFlightShowcase.From, BezierFlightShowcase.To, BezierFlightShowcase.Duration, () => _completed++);
            // The flight puts the card at its start at once; its tween moves it from the next frame.
            Shoot();
            return;
        }
        if (_shots == 1 && _card.LocalPosition.X >= 0f) Shoot();
        else if (_shots == 2 && _completed > 0) Shoot();
        else if (_shots == 3 && _prefix is not null) Engine.App.Quit();
    }

    private void Shoot()
    {
        _shots++;
        if (_prefix is null) return;
        string path = $"{_prefix}-{_shots}.png";
        if (Engine.Renderer is RaylibRenderer r) r.CaptureNextFrame(path);
        var p = _card.LocalPosition;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shot {_shots} {path} x {p.X:R} y {p.Y:R} completed {_completed}"));
    }
}
