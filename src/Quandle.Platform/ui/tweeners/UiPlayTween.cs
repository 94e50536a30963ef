using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// The tween player: plays together the toolkit tweeners of one group on a target node (its own node
/// unless <see cref="TweenTarget"/> names another), and of the target's children too with
/// <see cref="IncludeChildren"/>. It plays them forward, in reverse, or each the other way from how it
/// last ran, restarting them from their beginning first with <see cref="ResetOnPlay"/>. When every
/// once-style tweener it started has finished, it calls its finished list; a play that finds no tweener
/// calls it at once. Looping and ping-pong tweeners never finish, so they do not hold it back, but a
/// play that started only such tweeners never finishes.
/// </summary>
public sealed class UiPlayTween : Component
{
    private static readonly CopiedSettings<UiPlayTween> s_copied = CopiedSettings.Of<UiPlayTween>()
        .Reference(nameof(TweenTarget), c => c.TweenTarget, (c, v) => c.TweenTarget = v)
        .Value(nameof(TweenGroup), (from, to) => to.TweenGroup = from.TweenGroup)
        .Value(nameof(PlayDirection), (from, to) => to.PlayDirection = from.PlayDirection)
        .Value(nameof(ResetOnPlay), (from, to) => to.ResetOnPlay = from.ResetOnPlay)
        .Value(nameof(IncludeChildren), (from, to) => to.IncludeChildren = from.IncludeChildren);

    protected internal override CopiedSettings Copied => s_copied;

    private readonly List<UiTweener> _playing = new();
    private readonly Action _onTweenerFinished;
    private bool _waiting;

    public UiPlayTween() => _onTweenerFinished = OnTweenerFinished;

    /// <summary>The node whose tweeners are played; null plays those of this node.</summary>
    public Node? TweenTarget { get; set; }

    /// <summary>Only tweeners of this group are played.</summary>
    public int TweenGroup { get; set; }

    /// <summary>The direction of <see cref="Play()"/>.</summary>
    public UiTweenDirection PlayDirection { get; set; } = UiTweenDirection.Forward;

    /// <summary>True: each tweener restarts from the beginning of its direction (delay included) instead of going on from where it stands.</summary>
    public bool ResetOnPlay { get; set; }

    /// <summary>True: the tweeners of the target's children (all levels) are played too.</summary>
    public bool IncludeChildren { get; set; }

    /// <summary>Called when a play has finished. Scripts add one-shot entries, which run for one play only.</summary>
    public UiTweenerCallbacks OnFinished { get; } = new();

    /// <summary>True from a play until its tweeners have finished.</summary>
    public bool IsPlaying => _waiting;

    /// <summary>The tweeners the last play started, in the order it found them.</summary>
    public IReadOnlyList<UiTweener> Playing => _playing;

    /// <summary>Plays in <see cref="PlayDirection"/>.</summary>
    public void Play() => Play(PlayDirection);

    /// <summary>Plays forward (true) or in reverse (false).</summary>
    public void Play(bool forward) => Play(forward ? UiTweenDirection.Forward : UiTweenDirection.Reverse);

    public void Play(UiTweenDirection direction)
    {
        if (!Enum.IsDefined(direction)) throw new ArgumentOutOfRangeException(nameof(direction), (int)direction, "unknown tween direction");
        CollectTweeners();
        _waiting = true;
        for (int i = 0; i < _playing.Count; i++)
        {
            var tw = _playing[i];
            switch (direction)
            {
                case UiTweenDirection.Forward: tw.Play(true); break;
                case UiTweenDirection.Reverse: tw.Play(false); break;
                default: tw.Toggle(); break;
            }
            if (ResetOnPlay) tw.ResetToBeginning();
            if (tw.Style == UiTweenStyle.Once) tw.OnFinished.AddOneShot(_onTweenerFinished);
        }
        if (_playing.Count == 0) Finish();
    }

    /// <summary>The target node of the plays: <see cref="TweenTarget"/>, or this node; null when the named target is gone.</summary>
    public Node? TargetNode
    {
        get
        {
            if (TweenTarget is null) return Node;
            return TweenTarget.IsDestroyed ? null : TweenTarget;
        }
    }

    private void CollectTweeners()
    {
        // Tweeners of an earlier play that are not played again keep no claim on this player.
        for (int i = 0; i < _playing.Count; i++) _playing[i].OnFinished.Remove(_onTweenerFinished);
        _playing.Clear();
        var target = TargetNode;
        if (target is null) return;
        Collect(target);
    }

    private void Collect(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiTweener tw && !tw.IsDestroyed && tw.Group == TweenGroup) _playing.Add(tw);
        if (!IncludeChildren) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void OnTweenerFinished()
    {
        if (!_waiting) return;
        bool pending = false;
        for (int i = 0; i < _playing.Count; i++)
        {
            var tw = _playing[i];
            if (tw.IsDestroyed || tw.Style != UiTweenStyle.Once || !tw.Enabled) continue;
            // Still playing, or played again by one of its own handlers: wait for its next end.
            tw.OnFinished.AddOneShot(_onTweenerFinished);
            pending = true;
        }
        if (!pending) Finish();
    }

    private void Finish()
    {
        _waiting = false;
        OnFinished.Invoke(this);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _playing.Count; i++) _playing[i].OnFinished.Remove(_onTweenerFinished);
        _playing.Clear();
        OnFinished.Clear();
    }
}
