namespace Quandle.Platform.Render;

/// <summary>
/// One batch of the draw list: <see cref="VertexCount"/> / 4 quads from <see cref="FirstVertex"/>, all with
/// one texture and one clip. A triangle is a quad whose last two vertices coincide.
/// </summary>
public readonly record struct DrawCommand(Texture Texture, int FirstVertex, int VertexCount, ClipRect Clip, int PanelDepth)
{
    public int QuadCount => VertexCount / 4;
}
