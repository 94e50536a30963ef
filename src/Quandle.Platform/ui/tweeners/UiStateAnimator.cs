using System.Collections.Frozen;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Named animation states of a node, each played by the toolkit tweeners of one group on the node and its
/// descendants: playing a state puts each of those tweeners back at its beginning and plays it forward. Templates
/// name the states ("Ani_allin": 1) and carry the tweeners disabled.
/// </summary>
public sealed class UiStateAnimator : Component
{
    private static readonly CopiedSettings<UiStateAnimator> s_copied = CopiedSettings.Of<UiStateAnimator>()
        .Value(nameof(States), (from, to) => to.States = from.States);

    protected internal override CopiedSettings Copied => s_copied;

    private readonly List<UiTweener> _found = new();

    /// <summary>Tweener group by state name (a copy of the node shares the table, which never changes).</summary>
    public FrozenDictionary<string, int> States { get; set; } = FrozenDictionary<string, int>.Empty;

    /// <summary>The state last played, or null.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Plays the state of that name; false (and nothing played) when the animator has no such state.</summary>
    public bool Play(string state)
    {
        if (!States.TryGetValue(state, out int group)) return false;
        CurrentState = state;
        _found.Clear();
        Node.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var tw in _found)
        {
            if (tw.Group != group || tw.IsDestroyed) continue;
            tw.Play(true);
            tw.ResetToBeginning();
        }
        _found.Clear();
        return true;
    }
}
