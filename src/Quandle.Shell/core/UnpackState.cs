namespace Framework;

/// <summary>The one value an unpacking worker shares with the frame task that polls it.</summary>
public enum UnpackState
{
    Running = 0,
    Done = 1,
    Failed = 2,
}
