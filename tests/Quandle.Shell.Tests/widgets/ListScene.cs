using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// A 1280 x 720 interface on a virtual clock with scripted input, and recycling lists in it: a clipping panel of
/// 300 x 400 around the screen's centre with a scroll view, and a pool of touchable 280 x 90 items under it, the
/// first at (0, 150) unless given, one spacing apart along the scroll direction.
/// </summary>
public sealed class ListScene : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quandle-lists-").FullName;

    public ListScene()
    {
        Log.AddSink(Sink);
        Engine = new Engine(new EngineOptions
        {
            App = new AppEnvironment { PersistentDataPath = _folder, StreamingAssetsPath = _folder },
            Screen = new VirtualScreen(1280, 720),
            Renderer = new HeadlessRenderer(),
            Log = Log,
        });
        Root = Engine.CreateNode("UI Root");
        Root.AddComponent<UiRoot>();
        Engine.CreateNode("Camera", Root).AddComponent<UiCamera>();
        var page = new Texture(16, 16, "white page");
        page.Pixels.AsSpan().Fill(255);
        page.Apply();
        Atlas = new Atlas("lists", page);
        Atlas.Add(new AtlasSprite("white", 0, 0, 8, 8));
        foreach (var d in "0123456789") Atlas.Add(new AtlasSprite("icon_" + d, 0, 0, 8, 8));
    }

    public Engine Engine { get; }
    public EngineLog Log { get; } = new() { StderrEnabled = false };
    public MemoryLogSink Sink { get; } = new();
    public Node Root { get; }
    public Atlas Atlas { get; }
    public ScriptedInput Input => (ScriptedInput)Engine.InputSource;

    /// <summary>The screen pixel (origin bottom left) of a design point.</summary>
    public static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    /// <summary>
    /// A list node with its panel, scroll view and <paramref name="pool"/> items, and the component
    /// <typeparamref name="T"/> set up by <paramref name="setUp"/> before it wakes (as a template's fields are).
    /// </summary>
    public T List<T>(int pool, Action<T> setUp, bool horizontal = false, int spacing = 100, Vector2? clip = null, bool scroll = true, float first = 150)
        where T : Component, new()
    {
        var node = Engine.CreateNode("List", Root);
        node.SetActive(false);
        var panel = node.AddComponent<UiPanel>();
        panel.Clipping = UiClipping.HardClip;
        var size = clip ?? new Vector2(horizontal ? 400 : 300, horizontal ? 300 : 400);
        panel.BaseClipRegion = new Vector4(0, 0, size.X, size.Y);
        if (scroll)
        {
            var view = node.AddComponent<UiScrollView>();
            view.Movement = horizontal ? UiScrollMovement.Horizontal : UiScrollMovement.Vertical;
            view.ContentPivot = horizontal ? UiPivot.Left : UiPivot.Top;
        }
        for (int k = 0; k < pool; k++)
        {
            var item = Engine.CreateNode("Item", node);
            item.LocalPosition = horizontal ? new Vector3(-first + k * spacing, 0, 0) : new Vector3(0, first - k * spacing, 0);
            Sprite(item, horizontal ? 90 : 280, horizontal ? 280 : 90);
            item.AddComponent<UiBoxCollider>();
            item.AddComponent<UiDragScrollView>();
        }
        var c = node.AddComponent<T>();
        setUp(c);
        node.SetActive(true);
        return c;
    }

    public UiSprite Sprite(Node node, int w, int h)
    {
        var s = node.AddComponent<UiSprite>();
        s.Atlas = Atlas;
        s.SpriteName = "white";
        s.SetDimensions(w, h);
        return s;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Runs the clock on by <paramref name="seconds"/> in steps of 1/100 s.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds * 100);
        for (int i = 0; i < n; i++) Engine.Step(0.01f);
    }

    /// <summary>The item names of a list's pool, in pool order.</summary>
    public static int[] Names(IEnumerable<Node> items) => items.Select(n => n.TryGetNameNumber(out int i) ? i : int.MinValue).ToArray();

    public void Dispose()
    {
        if (!Engine.IsShutDown) Engine.Shutdown();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
