using Framework;
using Quandle.Platform.Lua;

namespace Quandle.Shell.Tests.Script;

/// <summary>The binding table on a VM of its own, before any registry exists.</summary>
public sealed class LuaBinderTests : IDisposable
{
    private readonly ShellFixture _shell = new(loadMainScene: false);
    private readonly LuaVm _vm;

    public LuaBinderTests()
    {
        _vm = new LuaVm(_shell.Shell.Log);
        _shell.Shell.Adopt(_vm);
        LuaNativeLibraries.OpenAll(_vm);
        LuaBinder.Bind(_vm, _shell.Shell);
    }

    public void Dispose()
    {
        _vm.Dispose();
        _shell.Dispose();
    }

    private string Eval(string code)
    {
        _vm.DoString(code, "=t", 1);
        string r = _vm.State.ToStringUtf8(-1) ?? "nil:" + _vm.State.TypeName(-1);
        _vm.State.Pop(1);
        return r;
    }

    [Fact]
    public void The_managers_are_nil_before_the_registry_exists()
    {
        Assert.Null(_shell.Registry);
        Assert.Equal("true true true", Eval("local X = Extension.XUtils return tostring(X.GetResManager() == nil) .. ' ' .. tostring(X.GetLuaManager() == nil) .. ' ' .. tostring(X.GetAppManager() == nil)"));
    }

    [Theory]
    [InlineData("return Framework.AppConfig.VersionCode", "1250")]
    [InlineData("local ok, m = pcall(function() Framework.AppConfig.VersionCode = '9' end) return m", "t:1: property 'VersionCode' of Framework.AppConfig is read-only")]
    [InlineData("return tostring(Framework.AppConfig.IsDebug)", "false")]
    [InlineData("return type(Framework.Manager) .. type(Framework.Base) .. type(Framework.View.Close)", "tabletablefunction")]
    [InlineData("return type(System.Action_bool_bytes) .. type(System.Comparison_int) .. type(Engine.Events.Action)", "tabletabletable")]
    [InlineData("return Engine.KeyCode.Escape", "27")]
    [InlineData("return type(Engine.Application.LowMemoryCallback) .. type(Engine.Application.LogCallback) .. Engine.Application.targetFrameRate", "tabletable60")]
    [InlineData("return type(require('cjson').encode) .. type(require('pb').decode) .. type(bit.bxor)", "functionfunctionfunction")]
    [InlineData("local ok, m = pcall(Extension.XNetwork.Request, 'a', 'b', 'c', 'd') return m",
        "invalid arguments to method: Extension.XNetwork.Request: got (string, string, string, string); expected (url: string, func: function(boolean, bytes?)) " +
        "or (url: string, form: WebForm, func: function(boolean, bytes)) or (url: string, form: WebForm, func: System.Action_bool_bytes)")]
    public void Scripts_see_the_binding_table(string code, string expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Widgets_keep_their_class_tree()
    {
        var label = _shell.Engine.CreateNode("label").AddComponent<Quandle.Platform.Ui.UiLabel>();
        Quandle.Platform.Lua.Binding.LuaConverters.PushObject(_vm.State, label);
        _vm.State.SetGlobal("label");
        Assert.Equal("hi 120 0.5 true", Eval("label.text = 'hi' label.width = 120 label.alpha = 0.5 " +
            "label.modifier = function(s) return s:upper() end " +
            "return label.text .. ' ' .. label.width .. ' ' .. label.alpha .. ' ' .. tostring(label.modifier ~= nil)"));
        Assert.Equal("HI", label.Modifier!("hi"));
        Assert.Equal("t:1: field or property 'spriteName' does not exist in UILabel", Eval("local ok, m = pcall(function() label.spriteName = 'x' end) return m"));
    }

    [Fact]
    public void Every_component_class_the_binding_names_is_found_by_that_name()
    {
        // The reference's headings are the bound classes' paths: each one of a component class finds that class,
        // and each qualified name of the table is a bound class of that path.
        var registry = Quandle.Platform.Lua.Binding.LuaClassRegistry.Of(_vm);
        var bound = registry.Classes.Where(c => !c.IsStatic && !c.IsCallback && typeof(Quandle.Platform.Scene.Component).IsAssignableFrom(c.Type)).ToList();
        Assert.Contains(bound, c => c.Path == "Engine.Component");
        Assert.Contains(bound, c => c.Path == "UILabel");
        foreach (var c in bound)
        {
            Assert.Equal(c.Type, ScriptComponents.All.Find(c.Path)?.Type);
            Assert.Equal(c.Type, ScriptComponents.All.Find(c.Name)?.Type);
        }
        foreach (var c in ScriptComponents.All.Classes.Where(c => c.Module is not null))
            Assert.Equal(c.Type, registry.Find(c.QualifiedName)?.Type);
    }

    [Fact]
    public void Every_class_is_under_its_module_in_order()
    {
        var registry = Quandle.Platform.Lua.Binding.LuaClassRegistry.Of(_vm);
        var paths = registry.Classes.Select(c => c.Path).ToList();
        string[] framework = ["Framework.AppConfig", "Framework.ByteBuffer", "Framework.AppManager", "Framework.ViewManager",
            "Framework.GameManager", "Framework.SoundManager", "Framework.NetManager", "Framework.ResManager",
            "Framework.LoadManager", "Framework.View", "Framework.Base", "Framework.Manager"];
        Assert.Equal(framework, paths.Where(p => p.StartsWith("Framework.")));
        Assert.True(paths.IndexOf("Engine.Node") < paths.IndexOf("Framework.AppConfig"));
        Assert.True(paths.IndexOf("Framework.Manager") < paths.IndexOf("Extension.XDebug"));
        Assert.True(paths.IndexOf("Extension.XUtils") < paths.IndexOf("System.Action"));
        Assert.DoesNotContain("Framework.LuaManager", paths);
        Assert.DoesNotContain("Framework.PoolManager", paths);
    }
}
