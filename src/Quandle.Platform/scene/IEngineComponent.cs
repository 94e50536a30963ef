namespace Quandle.Platform.Scene;

/// <summary>
/// Marks a component that the engine itself provides (a collider, for example), as opposed to a script component
/// that the game or the widget toolkit defines. Operations that address "the script component" of a node pass
/// over these.
/// </summary>
public interface IEngineComponent
{
}
