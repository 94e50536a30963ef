namespace Quandle.Platform.Ui;

/// <summary>A glyph as a face rasterised it: metrics in pixels and an 8-bit coverage bitmap (rows from the top).</summary>
internal struct RasterGlyph
{
    public int Codepoint;
    public bool Found;
    public int Advance;
    public int OffsetX;
    /// <summary>Distance from the top of the line box (whose height is the pixel size) to the bitmap's top row.</summary>
    public int OffsetY;
    public int Width;
    public int Height;
    public byte[]? Coverage;
}
