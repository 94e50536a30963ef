using System.Runtime.InteropServices;

namespace Quandle.Platform.Render;

/// <summary>
/// One vertex of the draw list: position in screen pixels (origin at the top left, y down, the form the
/// window backend scissors and draws in), texture coordinates (v = 0 at the image's top row) and colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    public DrawVertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }

    public override readonly string ToString() => $"({X:0.##}, {Y:0.##}) uv ({U:0.###}, {V:0.###}) {Color}";
}
