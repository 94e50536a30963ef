using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Binds the shell's API into a VM, module by module in the fixed order: root, the binding layer's module, the
/// engine module (with its events and application sub-modules), Framework, Extension, then the callback types of
/// the class library's System module. To bind a new class, write its registration in a file of its own in
/// binding/, named after the class (<c>NodeBinding.cs</c>: one <c>Register</c> method that names its members on the
/// <see cref="LuaClassRegistry"/>, each followed by its one-line <c>.Doc("...")</c>), and add one line at its place
/// below; then run <c>quandle api-doc</c>, as the tests check docs/api.md against this binding.
/// </summary>
public static class LuaBinder
{
    public const string EngineModule = "Engine";
    public const string BindingModule = "LuaHost";
    public const string FrameworkModule = "Framework";

    /// <summary>The delegate types the bound members take callbacks of, beside the common ones: one fixed table for every VM.</summary>
    public static LuaDelegateShapes DelegateShapes { get; } = LuaDelegateShapes.Common.With([ApplicationBinding.Shape, UiLabelBinding.Shape, .. UiWidgetBinding.Shapes]);

    public static void Bind(LuaVm vm, ShellContext shell)
    {
        // Bound functions that are not closures over the shell find it from their VM.
        shell.Adopt(vm);
        LuaValueTypes.Of(vm);
        vm.DelegateShapes = DelegateShapes;
        var r = LuaClassRegistry.Of(vm);
        r.DescribeModule("The globals: the widget classes scripts meet most, the two money sliders, MotionArgs and LuaBehaviour (the value types and the waits are globals too, see the end).");

        // root: the value types (Vector3, Vector2, Color, Quaternion, Bounds) and the coroutine waits are globals already.
        UiLabelBinding.Register(r);
        UiSpriteBinding.Register(r);
        UISliderValueBinding.Register(r);
        UISliderRangeBinding.Register(r);
        MotionArgsBinding.Register(r);
        LuaBehaviourBinding.Register(r);
        UiWidgetBinding.Register(r);
        UiRectBinding.Register(r);
        UiBasicSpriteBinding.Register(r);

        r.BeginModule(BindingModule, "The binding layer's own module; it binds no classes yet (the game's start-up script LuaHost.lua runs first, see making-a-game.md).");
        r.EndModule();

        r.BeginModule(EngineModule, "The engine: nodes, components, application, time, web requests, input and key codes.");
        NodeBinding.Register(r, shell.Engine);
        ApplicationBinding.Register(r, shell.Engine);
        TimeBinding.Register(r, shell.Engine);
        WebRequestBinding.Register(r);
        WebFormBinding.Register(r);
        InputBinding.Register(r, shell.Engine);
        KeyCodeBinding.Register(r);
        ComponentBinding.Register(r);
        r.BeginModule("Events", "The engine's event callback types.");
        EngineEventsBinding.Register(r);
        r.EndModule();
        r.BeginModule("Application", "The application's callback types (these sit in the Engine.Application table beside its properties).");
        ApplicationBinding.Callbacks(r);
        r.EndModule();
        r.EndModule();

        r.BeginModule(FrameworkModule, "The shell's configuration, byte buffer, managers and views; scripts reach the managers through Extension.XUtils.");
        AppConfigBinding.Register(r, shell);
        ByteBufferBinding.Register(r);
        AppManagerBinding.Register(r);
        ViewManagerBinding.Register(r);
        GameManagerBinding.Register(r);
        SoundManagerBinding.Register(r);
        NetManagerBinding.Register(r);
        ResManagerBinding.Register(r);
        LoadManagerBinding.Register(r);
        ViewBinding.Register(r);
        BaseBinding.Register(r);
        ManagerBinding.Register(r);
        r.EndModule();

        r.BeginModule("Extension", "The static script API: logging, device data, network codecs and requests, node and widget operations, tweens, utilities.");
        XDebugBinding.Register(r, shell);
        XDeviceBinding.Register(r, shell);
        XNetworkBinding.Register(r, shell);
        XObjectBinding.Register(r, shell);
        XTweenBinding.Register(r);
        XTweenNumberAnimBinding.Register(r);
        XUtilsBinding.Register(r, shell);
        XUtilsControlsBinding.Register(r);
        XUtilsPicturesBinding.Register(r, shell);
        XUtilsSwapScrollBinding.Register(r);
        XUtilsReelsBinding.Register(r);
        r.EndModule();

        r.BeginModule("System", "Callback types of the class library, for members that take a typed callback rather than a Lua function.");
        SystemCallbacksBinding.Register(r);
        r.EndModule();

        r.BeginModule("UILabel", "The label's callback types.");
        UiLabelBinding.Callbacks(r);
        r.EndModule();
        r.BeginModule("UIWidget", "The widget's callback types.");
        UiWidgetBinding.Callbacks(r);
        r.EndModule();

        r.Finish();
    }
}
