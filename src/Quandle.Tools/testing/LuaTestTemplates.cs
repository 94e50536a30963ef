using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;

namespace Framework;

/// <summary>
/// Node templates for script tests, made the way a game ships them: <c>TestHost.AddTemplate(name, json)</c> writes a
/// bundle holding the template under the data directory's "res/", points the resource manager at that folder and
/// loads the template at once, so a template that does not read fails at the call with the reader's message (node
/// path and field). A template of the same name made earlier in the file is replaced.
/// </summary>
internal static unsafe class LuaTestTemplates
{
    /// <summary>Adds <c>AddTemplate</c> to the <c>TestHost</c> table.</summary>
    public static void Install(LuaVm vm)
    {
        var lua = vm.State;
        if (lua.GetGlobal(LuaTestHost.GlobalName) != LuaType.Table) throw new InvalidOperationException("TestHost must be installed first");
        LuaLibrary.SetFunctions(lua, [new("AddTemplate", &Template)]);
        lua.Pop(1);
    }

    /// <summary>Writes the bundle of template <paramref name="name"/> and loads it; the loaded template is cached by the resource manager.</summary>
    public static NodeTemplate Write(ResManager res, string name, byte[] json)
    {
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new LuaException($"AddTemplate: '{name}' is no template name (letters, digits, '_' and '-')");
        if (res.ResPath.Length == 0) res.Initialize();
        string file = ResManager.BundleFileName(name);
        // A template made earlier under this name goes with every reference of its bundle.
        res.templates.Remove(name);
        while (res.refCount.ContainsKey(file)) res.UnloadBundle(name);
        Directory.CreateDirectory(res.ResPath);
        var w = new BundleWriter();
        w.AddAsset(name, AssetType.Template, name + ".json", json);
        w.Save(res.ResPath + file);
        return res.LoadTemplate(name) ?? throw new LuaException($"AddTemplate: the bundle of '{name}' did not load");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Template(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = LuaArgs.CheckString(lua, 1);
            byte[] json = LuaArgs.CheckBytes(lua, 2).ToArray();
            var res = ShellContext.Of(LuaVm.FromState(L)!).Registry?.Get<ResManager>() ?? throw new LuaException("AddTemplate: the shell has no resource manager");
            try
            {
                Write(res, name, json);
            }
            catch (AssetLoadException ex)
            {
                throw new LuaException("AddTemplate: " + ex.Message);
            }
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
