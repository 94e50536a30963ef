namespace Framework;

/// <summary>Prepares the resources and starts the scripts. Its node survives scene changes.</summary>
public sealed class AppManager : Manager
{
    protected override void Awake()
    {
        Engine.KeepAcrossScenes(Node);
        Engine.App.TargetFrameRate = 60;
    }
}
