namespace Quandle.Platform.Tween;

/// <summary>Where a tween object is in its pooled life.</summary>
internal enum TweenState
{
    /// <summary>In the pool, free to be handed out.</summary>
    Pooled,
    /// <summary>Handed out and not yet killed (it may be waiting, playing, paused or complete).</summary>
    Active,
    /// <summary>Killed; it goes back to the pool at the end of the engine's next pass.</summary>
    Killed,
}
