using System.Numerics;
using Quandle.Host;
using Quandle.Platform.Input;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Quandle.Window;

namespace Quandle.Scenes;

/// <summary>
/// A fixed interface for trying the toolkit's interaction by hand and for the window tests: a button, an
/// input field and a list of twenty coloured items in a scroll view with a scroll bar. A click on the
/// button turns its mark (left of the status line) green and the next square of the tally along the bottom
/// (twelve squares, one per click); any text in the field turns the field's mark green. F9 saves a screenshot (the --screenshot path with -1, -2, ... before the extension), F10 quits.
/// The verb <c>ui-input-gallery</c> opens it.
/// </summary>
public static class UiInputGallery
{
    public static readonly Color Off = new(0.85f, 0.1f, 0.1f);
    public static readonly Color On = new(0.1f, 0.8f, 0.2f);

    /// <summary>The squares of the click tally: square i (window pixels 40 + 40 i, 630) turns green at click i + 1.</summary>
    public const int TallySquares = 12;

    /// <summary>The colour of list item i: hues around the circle, item 0 pure red.</summary>
    public static Color ItemColor(int i)
    {
        float h = i * 0.05f * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        return sector switch
        {
            0 => new Color(1, f, 0),
            1 => new Color(1 - f, 1, 0),
            2 => new Color(0, 1, f),
            3 => new Color(0, 1 - f, 1),
            4 => new Color(f, 0, 1),
            _ => new Color(1, 0, 1 - f),
        };
    }

    public static Node Build(Engine engine, HostOptions options)
    {
        var root = engine.CreateNode("UI Root");
        root.AddComponent<UiRoot>();
        engine.CreateNode("Camera", root).AddComponent<UiCamera>();
        var atlas = UiGallery.CreateAtlas();
        root.AddComponent<GalleryKeys>().ScreenshotPath = options.ScreenshotPath;

        var main = engine.CreateNode("Main", root);
        main.AddComponent<UiPanel>().Depth = 1;
        Label(engine, main, "Title", new Vector3(0, 320, 0), "Input gallery: click, type, drag", 28);

        // Button with its mark.
        var button = Sprite(engine, main, "Button", atlas, "frame", new Vector3(-400, 180, 0), 240, 80);
        button.Type = UiSpriteType.Sliced;
        button.Node.AddComponent<UiBoxCollider>();
        var ui = button.Node.AddComponent<UiButton>();
        Label(engine, button.Node, "Caption", Vector3.Zero, "Press me", 30).Color = new Color(0.1f, 0.15f, 0.4f);
        var clickMark = Sprite(engine, main, "ClickMark", atlas, "white", new Vector3(-560, 80, 0), 40, 40);
        clickMark.Color = Off;
        var status = Label(engine, main, "Status", new Vector3(-380, 80, 0), "Not clicked yet", 24);
        var tally = new UiSprite[TallySquares];
        for (int i = 0; i < tally.Length; i++)
        {
            tally[i] = Sprite(engine, main, "Tally" + i, atlas, "white", new Vector3(-600 + i * 40, -270, 0), 30, 30);
            tally[i].Color = Off;
        }
        int clicks = 0;
        ui.OnClick.Add(() =>
        {
            clicks++;
            clickMark.Color = On;
            if (clicks <= tally.Length) tally[clicks - 1].Color = On;
            status.Text = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
        });

        // Input field with its mark.
        var field = Sprite(engine, main, "Field", atlas, "frame", new Vector3(-400, -60, 0), 340, 60);
        field.Type = UiSpriteType.Sliced;
        field.Color = new Color(0.95f, 0.95f, 0.95f);
        field.Node.AddComponent<UiBoxCollider>();
        var text = Label(engine, field.Node, "Text", new Vector3(-150, 0, 0), "", 28);
        text.Overflow = UiLabelOverflow.ClampContent;
        text.Pivot = UiPivot.Left;
        text.SetDimensions(300, 34);
        text.Color = Color.Black;
        var input = field.Node.AddComponent<UiInput>();
        input.DefaultText = "Type here";
        var typeMark = Sprite(engine, main, "TypeMark", atlas, "white", new Vector3(-560, -160, 0), 40, 40);
        typeMark.Color = Off;
        var echo = Label(engine, main, "Echo", new Vector3(-380, -160, 0), "Nothing typed", 24);
        input.OnChange.Add(() =>
        {
            typeMark.Color = input.Value.Length > 0 ? On : Off;
            echo.Text = input.Value.Length > 0 ? "Typed: " + input.Value : "Nothing typed";
        });

        // The list: 320 x 480 around (300, 0), twenty items 70 high, 80 apart, the first at the top.
        var listNode = engine.CreateNode("List", root);
        listNode.LocalPosition = new Vector3(300, 0, 0);
        var panel = listNode.AddComponent<UiPanel>();
        panel.Depth = 2;
        panel.Clipping = UiClipping.HardClip;
        panel.BaseClipRegion = new Vector4(0, 0, 320, 480);
        var view = listNode.AddComponent<UiScrollView>();
        view.Movement = UiScrollMovement.Vertical;
        view.ContentPivot = UiPivot.Top;
        for (int i = 0; i < 20; i++)
        {
            var item = Sprite(engine, listNode, "Item" + i, atlas, "white", new Vector3(0, 205 - i * 80, 0), 300, 70);
            item.Color = ItemColor(i);
            item.Node.AddComponent<UiBoxCollider>();
            item.Node.AddComponent<UiDragScrollView>();
            Label(engine, item.Node, "Name", Vector3.Zero, "Item " + i, 26).Color = Color.Black;
        }
        var barNode = engine.CreateNode("Bar", root);
        barNode.LocalPosition = new Vector3(480, 0, 0);
        var barPanel = barNode.AddComponent<UiPanel>();
        barPanel.Depth = 3;
        var track = Sprite(engine, barNode, "Track", atlas, "white", Vector3.Zero, 14, 480);
        track.Color = new Color(0.3f, 0.3f, 0.35f);
        track.Node.AddComponent<UiBoxCollider>();
        var thumb = Sprite(engine, track.Node, "Thumb", atlas, "white", Vector3.Zero, 14, 60);
        thumb.Color = new Color(0.8f, 0.8f, 0.85f);
        thumb.Depth = 1;
        thumb.Node.AddComponent<UiBoxCollider>();
        var bar = track.Node.AddComponent<UiScrollBar>();
        bar.FillDirection = UiProgressBar.Direction.TopToBottom;
        view.VerticalScrollBar = bar;
        return root;
    }

    private static UiSprite Sprite(Engine engine, Node parent, string name, Atlas atlas, string sprite, Vector3 pos, int w, int h)
    {
        var n = engine.CreateNode(name, parent);
        n.LocalPosition = pos;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        return s;
    }

    private static UiLabel Label(Engine engine, Node parent, string name, Vector3 pos, string text, int size)
    {
        var n = engine.CreateNode(name, parent);
        n.LocalPosition = pos;
        var l = n.AddComponent<UiLabel>();
        l.FontSize = size;
        l.Overflow = UiLabelOverflow.ResizeFreely;
        l.Text = text;
        l.Depth = 10;
        return l;
    }

    /// <summary>F9: a screenshot into the next numbered file; F10: quit. (F12 is the window library's own screenshot key.)</summary>
    private sealed class GalleryKeys : Component
    {
        private int _shots;

        public string? ScreenshotPath { get; set; }

        protected override void Update()
        {
            var input = Engine.Input;
            if (input.GetKeyDown(KeyCode.F10)) Engine.App.Quit();
            if (!input.GetKeyDown(KeyCode.F9) || ScreenshotPath is null || Engine.Renderer is not RaylibRenderer renderer) return;
            _shots++;
            string dir = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath)) ?? ".";
            string file = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(ScreenshotPath)}-{_shots}{Path.GetExtension(ScreenshotPath)}");
            renderer.CaptureNextFrame(file);
        }
    }
}
