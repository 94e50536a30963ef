using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Binds the shell's API into a VM, module by module in the fixed order: root, the binding layer's module, the
/// engine module (with its events and application sub-modules), Framework, Extension, then the callback types of
/// the class library's System module. To bind a new class, write its registration (one method that names its
/// members on the <see cref="LuaClassRegistry"/>, each followed by its one-line <c>.Doc("...")</c>) and add one
/// line at its place below; then run <c>quandle api-doc</c>, as the tests check docs/api.md against this binding.
/// </summary>
public static class LuaBinder
{
    public const string EngineModule = "Engine";
    public const string BindingModule = "LuaHost";

    public static void Bind(LuaVm vm, ShellContext shell)
    {
        LuaValueTypes.Of(vm);
        LuaDelegates.Register(t => new EngineLog.MessageHandler(t.Call));
        WidgetBindings.RegisterShapes();
        var r = LuaClassRegistry.Of(vm);
        r.DescribeModule("The globals: the widget classes scripts meet most, MotionArgs and LuaBehaviour (the value types and the waits are globals too, see the end).");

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

        r.BeginModule(BindingModule, "The binding layer's own module; it binds no classes yet (the game's start-up script LuaHost.lua runs first, see making-a-game.md).");
        r.EndModule();

        r.BeginModule(EngineModule, "The engine: nodes, components, application, time, web requests, input and key codes.");
        EngineBindings.Node(r, shell.Engine);
        EngineBindings.Application(r, shell.Engine);
        EngineBindings.Time(r, shell.Engine);
        EngineBindings.WebRequest(r);
        EngineBindings.WebForm(r);
        EngineBindings.Input(r, shell.Engine);
        EngineBindings.KeyCode(r);
        EngineBindings.Component(r);
        r.BeginModule("Events", "The engine's event callback types.");
        EngineBindings.Events(r);
        r.EndModule();
        r.BeginModule("Application", "The application's callback types (these sit in the Engine.Application table beside its properties).");
        EngineBindings.ApplicationCallbacks(r);
        r.EndModule();
        r.EndModule();

        r.BeginModule("Framework", "The shell's configuration, byte buffer, managers and views; scripts reach the managers through Extension.XUtils.");
        AppConfigBinding.Register(r, shell);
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

        r.BeginModule("Extension", "The static script API: logging, device data, network codecs and requests, node and widget operations, tweens, utilities.");
        ExtensionBindings.XDebug(r, shell);
        ExtensionBindings.XDevice(r, shell);
        ExtensionBindings.XNetwork(r, shell);
        XObjectBindings.Register(r);
        // XObject and XTween go here as they are built.
        TweenBindings.XTween(r);
        ExtensionBindings.XUtils(r, shell);
        XObjectInputBindings.Register(r, shell);
        r.EndModule();

        r.BeginModule("System", "Callback types of the class library, for members that take a typed callback rather than a Lua function.");
        r.Callback<Action>("Action").Doc("Wraps a function taking nothing.");
        r.Callback<Predicate<int>>("Predicate_int").Doc("Wraps a function(int) → boolean.");
        r.Callback<Action<int>>("Action_int").Doc("Wraps a function(int).");
        r.Callback<Comparison<int>>("Comparison_int").Doc("Wraps a function(a, b) → int that orders two ints (negative, zero, positive).");
        r.Callback<Func<int, int>>("Func_int_int").Doc("Wraps a function(int) → int.");
        r.Callback<Action<bool>>("Action_bool").Doc("Wraps a function(boolean).");
        r.Callback<Func<bool>>("Func_bool").Doc("Wraps a function() → boolean.");
        r.Callback<Action<bool, byte[]>>("Action_bool_bytes").Doc("Wraps a function(ok, bytes), the completion of a web request.");
        r.EndModule();

        r.BeginModule("UiLabel", "The label's callback types.");
        WidgetBindings.LabelCallbacks(r);
        r.EndModule();
        r.BeginModule("UiWidget", "The widget's callback types.");
        WidgetBindings.WidgetCallbacks(r);
        r.EndModule();
        // the draw-call module and its render callback type come when the toolkit has a draw-call class.

        r.Finish();
    }
}
