using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Every component class scripts name (<c>node:AddComponent</c>, <c>node:GetComponent</c>, <c>XObject.SetEnable</c>),
/// each by its one name, and by its qualified name where the script API binds it in a module: the toolkit's classes
/// (UILabel, UIWidget...), the engine's <c>Component</c> (<c>Engine.Component</c>), and the shell's views and managers
/// (<c>Framework.View</c>, <c>LuaBehaviour</c>...). Made once; the same for every shell. Scripts add the toolkit's
/// classes only: the shell makes its own views and managers itself.
/// </summary>
public static class ScriptComponents
{
    public static ComponentTypes All { get; } = new([
        .. UiComponentTypes.All.Classes,
        ComponentClass.Named<Component>("Component", LuaBinder.EngineModule),
        ComponentClass.Named<Base>("Base", LuaBinder.FrameworkModule),
        ComponentClass.Named<Manager>("Manager", LuaBinder.FrameworkModule),
        ComponentClass.Named<View>("View", LuaBinder.FrameworkModule),
        ComponentClass.Named<AppManager>("AppManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<ViewManager>("ViewManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<GameManager>("GameManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<SoundManager>("SoundManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<NetManager>("NetManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<ResManager>("ResManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<LoadManager>("LoadManager", LuaBinder.FrameworkModule),
        ComponentClass.Named<LuaBehaviour>("LuaBehaviour"),
        .. ControlComponents.Classes,
        .. TextureComponents.Classes,
        ComponentClass.Named<UISwapScrollView>(nameof(UISwapScrollView)),
        ComponentClass.Named<UISwapVariableSpacingScrollView>(nameof(UISwapVariableSpacingScrollView)),
        ComponentClass.Named<UISwapMoveScrollView>(nameof(UISwapMoveScrollView)),
        ComponentClass.Named<UIExpandSwapScroll>(nameof(UIExpandSwapScroll)),
        ComponentClass.Named<UIRollingSwapScroll>(nameof(UIRollingSwapScroll)),
        ComponentClass.Named<UISwapOrderRollScrollView>(nameof(UISwapOrderRollScrollView)),
        ComponentClass.Named<UIEndlessSwapScroll>(nameof(UIEndlessSwapScroll)),
        ComponentClass.Named<UIEndlessSwapOffsetScroll>(nameof(UIEndlessSwapOffsetScroll)),
        ComponentClass.Named<UIEndlessSwapSmoothScroll>(nameof(UIEndlessSwapSmoothScroll)),
        // Not bound, but scripts meet them on the shell's nodes.
        ComponentClass.Named<AppMain>("AppMain"),
        ComponentClass.Named<LuaManager>("LuaManager"),
        ComponentClass.Named<PoolManager>("PoolManager"),
        ComponentClass.Named<StartView>("StartView"),
        ComponentClass.Named<LoadingView>("LoadingView"),
    ]);
}
