using Quandle.Platform.Scene;

namespace Framework;

/// <summary>The start-up component on the first scene's start-up node: applies the debug setting and starts the registry.</summary>
public sealed class AppMain : Component
{
    protected override void Awake()
    {
        AppConfig.ShowDebug();
        AppSystem.Start(Node);
    }
}
