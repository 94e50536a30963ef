using Quandle.Platform.Scene;

namespace Framework;

/// <summary>The scenes built into the shell. Scene 0 holds the start-up node that carries <see cref="AppMain"/>.</summary>
public static class ShellScenes
{
    public const string StartupNodeName = "AppMain";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register((int)GameScene.Main, "Main", _ => BuildMain(engine));
        engine.Scenes.Register((int)GameScene.Game, "Game", _ => StartSceneBuilder.BuildGameScene(engine));
    }

    private static void BuildMain(Engine engine)
    {
        var startup = engine.CreateNode(StartupNodeName);
        startup.AddComponent<AppMain>();
        StartSceneBuilder.Build(engine);
        engine.StartupTrace.Mark("start scene built");
    }
}
