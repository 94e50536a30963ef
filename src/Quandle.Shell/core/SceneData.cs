namespace Framework;

/// <summary>Kinds of scene notes sent to the native layer.</summary>
public enum SceneData
{
    View = 0,
    Game = 1,
    Home = 2,
    Play = 3,
}
