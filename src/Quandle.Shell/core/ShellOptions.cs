namespace Framework;

/// <summary>What the host decides for one shell before it starts.</summary>
public sealed class ShellOptions
{
    /// <summary>Starts with <c>AppConfig.IsDebug</c> on (the executable's --debug).</summary>
    public bool Debug { get; init; }

    /// <summary>Asks the player before the first-run extraction instead of starting it at once.</summary>
    public bool AskBeforeExtract { get; init; }

    /// <summary>The build settings; the ones embedded in the build when null (tests give their own).</summary>
    public BuildSettings? Build { get; init; }
}
