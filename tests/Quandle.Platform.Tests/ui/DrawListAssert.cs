using System.Numerics;
using Quandle.Platform.Render;

namespace Quandle.Platform.Tests.Ui;

/// <summary>Reads draw lists back in terms tests talk about: quads, their boxes and colours.</summary>
public static class DrawListAssert
{
    public readonly record struct Quad(int Command, Vector2 Min, Vector2 Max, Color32 Color, Texture Texture, ClipRect Clip);

    public static List<Quad> Quads(DrawList list)
    {
        var result = new List<Quad>();
        var v = list.Vertices;
        var cmds = list.Commands;
        for (int c = 0; c < cmds.Length; c++)
        {
            var cmd = cmds[c];
            for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i += 4)
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                for (int k = 0; k < 4; k++)
                {
                    var p = new Vector2(v[i + k].X, v[i + k].Y);
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                result.Add(new Quad(c, min, max, v[i].Color, cmd.Texture, cmd.Clip));
            }
        }
        return result;
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
