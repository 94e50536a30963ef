/*
 * Gives interface tests a complete engine that needs no window, plus helpers that add panels,
 * sprites and labels to it. The constructor wires a virtual screen, a headless renderer and an
 * in-memory log sink into the engine, then builds the root, its camera and a small atlas. Tests
 * change widgets and call Draw, or step the engine themselves, and read the outcome from the
 * renderer's last frame or the widgets. Dispose must run at the end to stop the engine and remove
 * its temporary folder.
 */
using System.Numerics;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Platform.Tests.Ui;

/// <summary>An engine with a headless renderer, a 1280 x 720 screen, an interface root and its camera.</summary>
public sealed class UiScene : IDisposable
{
    private readonly string _folder;

    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        _folder = Directory.CreateTempSubdirectory("quandle-ui-").FullName;
        // Attached before the engine exists, so that messages logged while it starts are caught
        // too.
        Log.AddSink(Sink);
        Screen = new VirtualScreen(screenWidth, screenHeight);
        Renderer = new HeadlessRenderer();
        Engine = new Engine(new EngineOptions
        {
            App = new AppEnvironment { PersistentDataPath = _folder, StreamingAssetsPath = _folder },
            Screen = Screen,
            Renderer = Renderer,
            Log = Log,
        });
        Root = Engine.CreateNode("UI Root");
        UiRoot = Root.AddComponent<UiRoot>();
        Camera = Engine.CreateNode("Camera", Root).AddComponent<UiCamera>();
        Atlas = CreateAtlas();
    }

    public Engine Engine { get; }
    /// <summary>
    /// Logging stays off stderr; tests read messages from Sink instead.
    /// </summary>
    public EngineLog Log { get; } = new() { StderrEnabled = false };
    public MemoryLogSink Sink { get; } = new();
    public VirtualScreen Screen { get; }
    public HeadlessRenderer Renderer { get; }
    public Node Root { get; }
    public UiRoot UiRoot { get; }
    public UiCamera Camera { get; }
    public Atlas Atlas { get; }
    public UiSystem Ui => UiSystem.Of(Engine);
    /// <summary>
    /// The latest frame already drawn; unlike Draw, this does not step the engine.
    /// </summary>
    public DrawList Frame => Renderer.LastFrame;

    /// <summary>Runs one frame and returns what it drew.</summary>
    public DrawList Draw()
    {
        Engine.Step(1f / 60f);
        return Renderer.LastFrame;
    }

    public UiPanel Panel(string name, Node? parent = null, int depth = 0)
    {
        // Without a parent the panel goes directly under the root.
        var p = Engine.CreateNode(name, parent ?? Root).AddComponent<UiPanel>();
        p.Depth = depth;
        return p;
    }

    public UiSprite Sprite(string name, Node parent, Vector3 pos, int w, int h, string sprite = "white", int depth = 0)
    {
        var n = Engine.CreateNode(name, parent);
        n.LocalPosition = pos;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Depth = depth;
        return s;
    }

    /// <summary>
    /// Sets neither a font nor dimensions; a test that wants a certain font can set Ui.DefaultFont
    /// first.
    /// </summary>
    public UiLabel Label(string name, Node parent, string text, int size = 20, UiLabelOverflow overflow = UiLabelOverflow.ResizeFreely)
    {
        var l = Engine.CreateNode(name, parent).AddComponent<UiLabel>();
        l.FontSize = size;
        l.Overflow = overflow;
        l.Text = text;
        return l;
    }

    /// <summary>Screen pixels (draw-list space) of a design point at scale 1: the origin is the screen's centre, y up.</summary>
    public static Vector2 ToScreen(float x, float y) => new(640 + x, 360 - y);

    /// <summary>
    /// A 64 x 64 page: "white" (8 x 8 at 0,0), "frame" (16 x 16 at 16,0, borders 4), "padded" (10 x 6 at 0,16 with
    /// padding left 2, right 4, bottom 1, top 3, so a full size of 16 x 10).
    /// </summary>
    public static Atlas CreateAtlas()
    {
        var page = new Texture(64, 64, "test page");
        // Each byte is 255, so the page is opaque white throughout. Sprites differ only in their
        // rectangles, borders and padding, never in their pixels.
        page.Pixels.AsSpan().Fill(255);
        page.Apply();
        var a = new Atlas("test", page);
        a.Add(new AtlasSprite("white", 0, 0, 8, 8));
        a.Add(new AtlasSprite("frame", 16, 0, 16, 16) { BorderLeft = 4, BorderRight = 4, BorderTop = 4, BorderBottom = 4 });
        a.Add(new AtlasSprite("padded", 0, 16, 10, 6) { PaddingLeft = 2, PaddingRight = 4, PaddingBottom = 1, PaddingTop = 3 });
        return a;
    }

    public void Dispose()
    {
        // A test may have shut the engine down itself. The folder goes last, because the engine
        // uses it as its data path.
        if (!Engine.IsShutDown) Engine.Shutdown();
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
