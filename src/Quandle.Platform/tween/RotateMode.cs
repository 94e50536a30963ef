namespace Quandle.Platform.Tween;

/// <summary>How a rotation tween turns toward its angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation; whole turns in the target are lost.</summary>
    Fast = 0,
    /// <summary>Each Euler angle runs from the current to the target value as given, so 720 spins twice.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added to the current rotation about the parent's (world) axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added to the current rotation about the node's own axes.</summary>
    LocalAxisAdd = 3,
}
