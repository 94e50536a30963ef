namespace Framework;

/// <summary>What the host decides for one shell before it starts.</summary>
public sealed class ShellOptions
{
    /// <summary>Starts with <c>AppConfig.IsDebug</c> on (the executable's --debug).</summary>
    public bool Debug { get; init; }

    /// <summary>Asks the player before the first-run extraction instead of starting it at once.</summary>
    public bool AskBeforeExtract { get; init; }

    /// <summary>
    /// The build settings whose API host and update key this shell uses; the ones embedded in the build when
    /// null (tests give their own). The shared secret and the package hash stay the build's constants
    /// (<see cref="ConstMap"/>, <see cref="AppConfig"/>): archives packed for this build carry them.
    /// </summary>
    public BuildSettings? Build { get; init; }
}
