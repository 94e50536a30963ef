using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Extension;

/// <summary>
/// One run of <see cref="XTween.ShakeIcon(Node?, Action?)"/>: a jump up, a rotation shake and the fall back to
/// the rest position, each tween started by the completion of the one before, so the node always has a tween
/// while the run lasts. The handler runs once after the fall; when any step is killed unfinished (or the node
/// goes), the run stops there and the handler's handle is given back uncalled.
/// </summary>
internal sealed class IconWiggle
{
    private readonly TweenEngine _tweens;
    private readonly Node _node;
    private Vector3 _rest;
    private Action? _func;

    private IconWiggle(TweenEngine tweens, Node node, Action? func)
    {
        _tweens = tweens;
        _node = node;
        _func = func;
    }

    public static void Start(TweenEngine tweens, Node node, Action? func)
    {
        var run = new IconWiggle(tweens, node, func);
        var p = node.LocalPosition;
        run._rest = p;
        p.Y += XTween.IconJump;
        run.Step(tweens.LocalMove(node, p, XTween.IconJumpTime), run.Jumped);
    }

    /// <summary>Runs <paramref name="next"/> when the step completes; a step that leaves the engine unfinished ends the run.</summary>
    private void Step(TweenBase tween, Action next)
    {
        bool completed = false;
        tween.OnComplete(() =>
        {
            completed = true;
            next();
        });
        tween.OnKill(() =>
        {
            if (!completed) Stop();
        });
    }

    private void Jumped()
    {
        if (_node.IsDestroyed)
        {
            Stop();
            return;
        }
        Step(_tweens.ShakeRotation(_node, XTween.IconShakeTime, XTween.RotationShake, XTween.ShakeVibrato, XTween.ShakeRandomness, fadeOut: true), Shaken);
    }

    private void Shaken()
    {
        if (_node.IsDestroyed)
        {
            Stop();
            return;
        }
        _node.Rotation = Quaternion.Identity;
        Step(_tweens.LocalMove(_node, _rest, XTween.IconJumpTime), Landed);
    }

    private void Landed()
    {
        var f = _func;
        _func = null;
        TweenCompletion.CallNow(f);
    }

    /// <summary>The run ends unfinished: the handler will never be called.</summary>
    private void Stop()
    {
        var f = _func;
        _func = null;
        TweenCompletion.Drop(f);
    }
}
