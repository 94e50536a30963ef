using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;

namespace Framework;

/// <summary>
/// Node templates for script tests, made the way a game ships them: <c>__test_template(name, json)</c> writes a
/// bundle holding the template under the data directory's "res/", points the resource manager at that folder and
/// loads the template at once, so a template that does not read fails at the call with the reader's message (node
/// path and field). A template of the same name made earlier in the file is replaced. <c>__test_unpacking()</c> is
/// true while the shell's first-run extraction still runs (it empties the data directory); the test library's
/// <c>fixture_template</c> waits for it.
/// </summary>
internal static unsafe class LuaTestTemplates
{
    public static void Install(LuaVm vm)
    {
        var lua = vm.State;
        lua.PushCFunction(&Template, 0);
        lua.SetGlobal("__test_template");
        lua.PushCFunction(&Unpacking, 0);
        lua.SetGlobal("__test_unpacking");
    }

    /// <summary>Writes the bundle of template <paramref name="name"/> and loads it; the loaded template is cached by the resource manager.</summary>
    public static NodeTemplate Write(ResManager res, string name, byte[] json)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new LuaException($"fixture_template: '{name}' is no template name (letters, digits, '_' and '-')");
        if (res.ResPath.Length == 0) res.Initialize();
        string file = ResManager.BundleFileName(name);
        // A template made earlier under this name goes with every reference of its bundle.
        res.templates.Remove(name);
        while (res.refCount.ContainsKey(file)) res.UnloadBundle(name);
        Directory.CreateDirectory(res.ResPath);
        var w = new BundleWriter();
        w.AddAsset(name, AssetType.Template, name + ".json", json);
        w.Save(res.ResPath + file);
        return res.LoadTemplate(name) ?? throw new LuaException($"fixture_template: the bundle of '{name}' did not load");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Template(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = LuaArgs.CheckString(lua, 1);
            byte[] json = LuaArgs.CheckBytes(lua, 2).ToArray();
            var res = AppSystem.app?.Get<ResManager>() ?? throw new LuaException("fixture_template: the shell has no resource manager");
            if (AppSystem.app?.Get<AppManager>() is { IsUnpacking: true })
                throw new LuaException("fixture_template: the first-run extraction still empties the data directory; wait for it");
            try
            {
                Write(res, name, json);
            }
            catch (AssetLoadException ex)
            {
                throw new LuaException("fixture_template: " + ex.Message);
            }
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpacking(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            lua.PushBoolean(AppSystem.app?.Get<AppManager>() is { IsUnpacking: true });
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
