namespace Framework;

/// <summary>Which way a timer ring runs: <see cref="Forward"/> fills as the time passes, <see cref="Backward"/> empties.</summary>
public enum FillType
{
    Forward = 0,
    Backward = 1,
}
