namespace Quandle.Platform.Render;

/// <summary>How a texture is sampled when drawn at another size.</summary>
public enum TextureFilter
{
    Point = 0,
    Bilinear = 1,
}
