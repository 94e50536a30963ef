namespace Quandle.Platform.Lua.Lpeg;

/// <summary>How the first value a match-time function returned is read.</summary>
public enum MatchTimeResult
{
    /// <summary>false, nil or no value: the match fails here.</summary>
    Fail,
    /// <summary>true: the match goes on at the current position.</summary>
    Keep,
    /// <summary>A number: the match goes on at that (1-based) position.</summary>
    Position,
}
