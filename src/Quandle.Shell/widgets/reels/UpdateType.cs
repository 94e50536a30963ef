namespace Framework;

/// <summary>Why a reel cell is reported to its call-back.</summary>
public enum UpdateType
{
    /// <summary>The reel starts: show any symbols.</summary>
    Start = 0,
    /// <summary>The cell wrapped during the spin.</summary>
    Exchange = 1,
    /// <summary>The stop has begun: show the result symbols.</summary>
    Stop = 2,
}
