namespace Quandle.Platform.Scene;

public enum SceneMode
{
    /// <summary>Unload every scene (nodes kept across scene changes survive) and load the new one.</summary>
    Single = 0,
    /// <summary>Load the scene beside the ones already loaded.</summary>
    Additive = 1,
}
