using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Binds the shell's API into a VM, module by module in the fixed order: root, the binding layer's module, the
/// engine module (with its events and application sub-modules), Framework, Extension, then the callback types of
/// the class library's System module. To bind a new class, write its registration (one method that names its
/// members on the <see cref="LuaClassRegistry"/>) and add one line at its place below.
/// </summary>
public static class LuaBinder
{
    public const string EngineModule = "Engine";
    public const string BindingModule = "LuaHost";

    public static void Bind(LuaVm vm)
    {
        LuaValueTypes.Of(vm);
        LuaDelegates.Register(t => new EngineLog.MessageHandler(t.Call));
        WidgetBindings.RegisterShapes();
        var r = LuaClassRegistry.Of(vm);

        // root: the value types (Vector3, Vector2, Color, Quaternion, Bounds) and the coroutine waits are globals
        // already; the debugger and profiler, UISliderValue, UISliderRange, MotionArgs and NativeCall go before
        // LuaBehaviour, in that order, as they are built.
        WidgetBindings.Label(r);
        WidgetBindings.Sprite(r);
        TweenBindings.MotionArgs(r);
        ManagerBindings.LuaBehaviour(r);
        WidgetBindings.Widget(r);
        WidgetBindings.Rect(r);
        WidgetBindings.BasicSprite(r);

        r.BeginModule(BindingModule);
        r.EndModule();

        r.BeginModule(EngineModule);
        EngineBindings.Node(r);
        EngineBindings.Application(r);
        EngineBindings.Time(r);
        EngineBindings.WebRequest(r);
        EngineBindings.WebForm(r);
        EngineBindings.Input(r);
        EngineBindings.KeyCode(r);
        EngineBindings.Component(r);
        r.BeginModule("Events");
        EngineBindings.Events(r);
        r.EndModule();
        r.BeginModule("Application");
        EngineBindings.ApplicationCallbacks(r);
        r.EndModule();
        r.EndModule();

        r.BeginModule("Framework");
        AppConfigBinding.Register(r);
        ByteBufferBinding.Register(r);
        ManagerBindings.AppManager(r);
        ManagerBindings.ViewManager(r);
        ManagerBindings.GameManager(r);
        ManagerBindings.SoundManager(r);
        ManagerBindings.NetManager(r);
        ManagerBindings.ResManager(r);
        ManagerBindings.LoadManager(r);
        ManagerBindings.View(r);
        ManagerBindings.Base(r);
        ManagerBindings.Manager(r);
        r.EndModule();

        r.BeginModule("Extension");
        ExtensionBindings.XDebug(r);
        ExtensionBindings.XDevice(r);
        ExtensionBindings.XNetwork(r);
        XObjectBindings.Register(r);
        // XObject and XTween go here as they are built.
        TweenBindings.XTween(r);
        ExtensionBindings.XUtils(r);
        XObjectInputBindings.Register(r);
        r.EndModule();

        r.BeginModule("System");
        r.Callback<Action>("Action");
        r.Callback<Predicate<int>>("Predicate_int");
        r.Callback<Action<int>>("Action_int");
        r.Callback<Comparison<int>>("Comparison_int");
        r.Callback<Func<int, int>>("Func_int_int");
        r.Callback<Action<bool>>("Action_bool");
        r.Callback<Func<bool>>("Func_bool");
        r.Callback<Action<bool, byte[]>>("Action_bool_bytes");
        r.EndModule();

        r.BeginModule("UiLabel");
        WidgetBindings.LabelCallbacks(r);
        r.EndModule();
        r.BeginModule("UiWidget");
        WidgetBindings.WidgetCallbacks(r);
        r.EndModule();
        // the draw-call module and its render callback type come when the toolkit has a draw-call class.

        r.Finish();
    }
}
