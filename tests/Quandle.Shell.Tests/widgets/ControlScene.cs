using System.Numerics;
using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Lua;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// A shell of its own with a bound VM, an interface root (1280 x 720 at scale 1) and its camera, scripted input, and
/// an atlas holding "white", the lever's frames "bar_01" to "bar_11" and the chip frames "sliderchip_01" to
/// "sliderchip_12". Script functions made by <see cref="Recorder"/> write their arguments into <see cref="Records"/>.
/// </summary>
public sealed class ControlScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly ShellFixture _shell = new(loadMainScene: false);

    public ControlScene()
    {
        Vm = new LuaVm(_shell.Shell.Log);
        _shell.Shell.Adopt(Vm);
        LuaNativeLibraries.OpenAll(Vm);
        LuaBinder.Bind(Vm, _shell.Shell);
        Vm.DoString("""
            rec = {}
            function record(...)
              local t = {}
              for i = 1, select('#', ...) do t[i] = tostring(select(i, ...)) end
              rec[#rec + 1] = #t == 0 and '()' or table.concat(t, ',')
            end
            """, "=setup");
        Root = Engine.CreateNode("UI Root");
        Root.AddComponent<UiRoot>();
        Engine.CreateNode("Camera", Root).AddComponent<UiCamera>();
        Atlas = new Atlas("controls", new Texture(64, 64, "controls page"));
        Atlas.Add(new AtlasSprite("white", 0, 0, 8, 8));
        for (int i = 1; i <= 11; i++) Atlas.Add(new AtlasSprite(UIDragSlotBar.FrameName(i), 8, 0, 8, 16));
        for (int i = 1; i <= 12; i++) Atlas.Add(new AtlasSprite($"sliderchip_{i:D2}", 16, 0, 10, 6));
    }

    public Engine Engine => _shell.Engine;
    public ShellFixture Shell => _shell;
    public LuaVm Vm { get; }
    public Node Root { get; }
    public Atlas Atlas { get; }
    public ScriptedInput Input => (ScriptedInput)Engine.InputSource;

    /// <summary>The screen pixel (origin bottom left) of a design point: the screen's centre is the design origin.</summary>
    public static Vector2 At(float x, float y) => new(640 + x, 360 + y);

    public void Frames(int n) => Engine.Run(n, Frame);

    /// <summary>Runs frames until the queued input is played, then one more.</summary>
    public void PlayInput()
    {
        while (Input.PendingFrames > 0) Engine.Step(Frame);
        Engine.Step(Frame);
    }

    public UiSprite Sprite(string name, Node? parent, Vector3 pos, int w, int h, string sprite = "white")
    {
        var n = Engine.CreateNode(name, parent ?? Root);
        n.LocalPosition = pos;
        var s = n.AddComponent<UiSprite>();
        s.Atlas = Atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        return s;
    }

    /// <summary>A sprite with a collider that fits it.</summary>
    public UiSprite Touchable(string name, Node? parent, Vector3 pos, int w, int h, string sprite = "white")
    {
        var s = Sprite(name, parent, pos, w, h, sprite);
        s.Node.AddComponent<UiBoxCollider>();
        return s;
    }

    public void Lua(string code) => Vm.DoString(code, "=t");

    public string Eval(string code)
    {
        Vm.DoString("return " + code, "=t", 1);
        string r = Vm.State.ToStringUtf8(-1) ?? "nil";
        Vm.State.Pop(1);
        return r;
    }

    /// <summary>Hands an object to the scripts as a global.</summary>
    public void Global(string name, object value)
    {
        Quandle.Platform.Lua.Binding.LuaConverters.PushObject(Vm.State, value);
        Vm.State.SetGlobal(name);
    }

    /// <summary>A new handle of the script function that records its arguments.</summary>
    public LuaFunction Recorder() => Vm.GetFunction("record")!;

    /// <summary>What the recorder heard, call by call (arguments joined by commas, "()" for none), since the last <see cref="ClearRecords"/>.</summary>
    public List<string> Records
    {
        get
        {
            string all = Eval("table.concat(rec, ' ')");
            return all.Length == 0 ? [] : [.. all.Split(' ')];
        }
    }

    public void ClearRecords() => Lua("rec = {}");

    public void Dispose()
    {
        Vm.Dispose();
        _shell.Dispose();
    }
}
