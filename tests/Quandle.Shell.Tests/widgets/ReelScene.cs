using System.Numerics;
using Framework;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// Slot reels on the list scene's virtual clock: a reel node at the origin inside a 300 x 400 clipping panel, its
/// cells one row apart from y = <c>first</c> down, each with an offset sprite; every cell report is recorded.
/// </summary>
public sealed class ReelScene : IDisposable
{
    public readonly record struct Report(Node Cell, int WrapIndex, int State, int RealIndex);

    public ListScene Scene { get; } = new();
    public List<Report> Reports { get; } = new();

    /// <summary>A reel of <paramref name="pool"/> cells; <paramref name="layout"/> may move or skew cell k before the reel wakes.</summary>
    public T Reel<T>(int pool, float first, Action<T>? setUp = null, Action<int, Node, UiOffsetSprite>? layout = null) where T : Component, new()
    {
        var clipNode = Scene.Engine.CreateNode("Clip", Scene.Root);
        var panel = clipNode.AddComponent<UiPanel>();
        panel.Clipping = UiClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 400);
        var node = Scene.Engine.CreateNode("Reel", clipNode);
        node.SetActive(false);
        for (int k = 0; k < pool; k++)
        {
            var cell = Scene.Engine.CreateNode("Cell", node);
            cell.LocalPosition = new Vector3(0, first - k * 100, 0);
            var sprite = cell.AddComponent<UiOffsetSprite>();
            sprite.Atlas = Scene.Atlas;
            sprite.SpriteName = "white";
            sprite.SetDimensions(280, 90);
            layout?.Invoke(k, cell, sprite);
        }
        var c = node.AddComponent<T>();
        setUp?.Invoke(c);
        node.SetActive(true);
        Scene.Frames(1);
        return c;
    }

    public void Record(UIEndlessSwapScroll reel) =>
        reel.onUpdateItem = (cell, w, s, r) => Reports.Add(new Report(cell, w, s, r));

    public void Dispose() => Scene.Dispose();
}
