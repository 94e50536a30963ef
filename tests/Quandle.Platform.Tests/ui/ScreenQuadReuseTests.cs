using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

/// <summary>
/// The draw pass copies a widget's quads from the previous frame while nothing they come from changed. Each
/// case makes one change to a scene that has been drawn already, and the frame after it must be exactly the
/// frame of a twin scene that is drawn for the first time with the change made.
/// </summary>
public sealed class ScreenQuadReuseTests
{
    public static TheoryData<string> Changes => new()
    {
        "nothing", "holder moved", "holder turned", "holder scaled", "panel alpha", "sprite colour", "sprite resized",
        "label text", "camera moved", "camera far limit", "screen resized", "hidden z", "clip offset", "reparented",
        "layer left out", "sprite disabled", "culled for a frame",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_after_a_change_is_the_frame_drawn_from_scratch(string change)
    {
        using var drawn = new Twin();
        drawn.Scene.Draw();
        drawn.Scene.Draw();
        drawn.Apply(change);
        var again = drawn.Scene.Draw();

        using var fresh = new Twin();
        fresh.Apply(change);
        var first = fresh.Scene.Draw();

        Assert.Equal(Commands(first), Commands(again));
        Assert.Equal(first.Vertices.ToArray(), again.Vertices.ToArray());
        // And the frame after that, with nothing changed, is the same again.
        Assert.Equal(first.Vertices.ToArray(), drawn.Scene.Draw().Vertices.ToArray());
    }

    private static List<(string, int, int, ClipRect, int)> Commands(DrawList list)
    {
        var result = new List<(string, int, int, ClipRect, int)>();
        foreach (var c in list.Commands) result.Add((c.Texture.Name, c.FirstVertex, c.VertexCount, c.Clip, c.PanelDepth));
        return result;
    }

    /// <summary>Two panels (one clipping) with turned, scaled and plain sprites and a label, and one sprite outside any panel.</summary>
    private sealed class Twin : IDisposable
    {
        private readonly Node _holder;
        private readonly UiPanel _clipped;
        private readonly UiPanel _faded;
        private readonly UiSprite _sprite;
        private readonly UiLabel _label;

        public Twin()
        {
            Scene = new UiScene();
            Scene.Ui.DefaultFont = UiFont.FromSystem("DejaVu Sans");
            _clipped = Scene.Panel("clipped", depth: 1);
            _clipped.Clipping = UiClipping.SoftClip;
            _clipped.BaseClipRegion = new Vector4(0, 0, 300, 200);
            _faded = Scene.Panel("faded", depth: 2);
            _faded.Node.LocalPosition = new Vector3(-300, 100, 0);
            _holder = Scene.Engine.CreateNode("holder", _clipped.Node);
            _sprite = Scene.Sprite("plain", _holder, new Vector3(-40, 10, 0), 60, 30);
            Scene.Sprite("turned", _holder, new Vector3(50, -20, 0), 40, 40, "frame").Node.LocalEulerAngles = new Vector3(0, 0, 30);
            Scene.Sprite("scaled", _holder, new Vector3(0, 60, 0), 20, 10).Node.LocalScale = new Vector3(2, 0.5f, 1);
            Scene.Sprite("in faded", _faded.Node, new Vector3(10, 0, 0), 50, 50, "frame", depth: 3);
            // Every glyph the label shows is in the atlas first, packed in the same order in both twins.
            Scene.Label("glyphs", _faded.Node, "score 0123456789").Node.LocalPosition = new Vector3(0, -80, 0);
            _label = Scene.Label("label", _faded.Node, "score 100");
            Scene.Sprite("loose", Scene.Root, new Vector3(400, -200, 0), 30, 30);
        }

        public UiScene Scene { get; }

        public void Apply(string change)
        {
            switch (change)
            {
                case "nothing": break;
                case "holder moved": _holder.LocalPosition = new Vector3(25, -15, 0); break;
                case "holder turned": _holder.LocalEulerAngles = new Vector3(0, 0, -20); break;
                case "holder scaled": _holder.LocalScale = new Vector3(1.5f, 1.5f, 1); break;
                case "panel alpha": _faded.Alpha = 0.4f; break;
                case "sprite colour": _sprite.Color = new Color(1, 0.5f, 0.25f, 0.75f); break;
                case "sprite resized": _sprite.SetDimensions(90, 12); break;
                case "label text": _label.Text = "score 250"; break;
                case "camera moved": Scene.Camera.Node.LocalPosition = new Vector3(30, 20, 0); break;
                case "camera far limit": Scene.Camera.FarClip = -1f; break;
                case "screen resized": Scene.Screen.Width = 1000; Scene.Screen.Height = 600; break;
                case "hidden z": _sprite.Node.LocalPosition = new Vector3(-40, 10, 100000); break;
                case "clip offset": _clipped.ClipOffset = new Vector2(120, 0); break;
                case "reparented": _sprite.Node.SetParent(_faded.Node, worldPositionStays: false); break;
                case "layer left out": _sprite.Node.Layer = 7; Scene.Camera.CullingMask = ~(1 << 7); break;
                case "sprite disabled": _sprite.Enabled = false; break;
                case "culled for a frame":
                    // Out of the clip for one frame, unchanged otherwise: its quads of two frames ago are not in the last list.
                    _clipped.ClipOffset = new Vector2(5000, 0);
                    Scene.Draw();
                    _clipped.ClipOffset = Vector2.Zero;
                    break;
                default: throw new ArgumentException(change);
            }
        }

        public void Dispose() => Scene.Dispose();
    }
}
