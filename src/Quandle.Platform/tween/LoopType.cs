namespace Quandle.Platform.Tween;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays forward again.</summary>
    Restart = 0,
    /// <summary>Plays forward, then backward, alternately.</summary>
    Yoyo = 1,
    /// <summary>Each pass starts where the last ended, adding the same change again.</summary>
    Incremental = 2,
}
