namespace Quandle.Platform.Assets;

/// <summary>Four pixel distances from the edges of a sprite: its nine-slice border or its trimmed padding.</summary>
public readonly record struct SpriteEdges(int Left, int Bottom, int Right, int Top)
{
    public static SpriteEdges Zero => default;

    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
