using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Framework;

/// <summary>The start-up component on the first scene's start-up node: applies the debug setting and starts the registry.</summary>
public sealed class AppMain : Component
{
    protected override void Awake()
    {
        AppConfig.ShowDebug(ShellContext.Of(Engine));
        AppSystem.Start(Node);
        Engine.StartupTrace.Mark("managers made");
        // The game keeps many tweens alive at once (cards, chips, effects); reserve them after the managers exist.
        TweenEngine.For(Engine).SetTweensCapacity(1250, 50);
    }
}
