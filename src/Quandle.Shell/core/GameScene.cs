namespace Framework;

/// <summary>Scene indices of the build.</summary>
public enum GameScene
{
    Main = 0,
    Game = 1,
}
