using Quandle.Platform.Lua.Bit;
using Quandle.Platform.Lua.Cjson;
using Quandle.Platform.Lua.Lpeg;
using Quandle.Platform.Lua.Socket;
using LuaPbModule = Quandle.Platform.Lua.Pb.PbLibrary;

namespace Quandle.Platform.Lua;

/// <summary>
/// Opens the host's native libraries in their fixed order: pb, lpeg, bit, socket.core, then cjson and cjson.safe
/// into package.loaded only (scripts <c>require</c> them).
/// </summary>
public static class LuaNativeLibraries
{
    public static void OpenAll(LuaVm vm)
    {
        vm.OpenLibrary(LuaPbModule.ModuleName, LuaPbModule.Open);
        vm.OpenLibrary(LpegLibrary.ModuleName, LpegLibrary.Open, global: true);
        vm.OpenLibrary(LuaBitLibrary.ModuleName, LuaBitLibrary.Open, global: true);
        vm.OpenLibrary(LuaSocketCore.ModuleName, LuaSocketCore.Open);
        OpenJson(vm);
        vm.State.SetTop(0);
    }

    /// <summary>cjson and cjson.safe, stored in the loaded-modules table.</summary>
    public static void OpenJson(LuaVm vm)
    {
        var lua = vm.State;
        LuaCjsonLibrary.Open(lua);
        LuaLibrary.SetLoaded(lua, LuaCjsonLibrary.ModuleName);
        lua.Pop(1);
        LuaCjsonLibrary.OpenSafe(lua);
        LuaLibrary.SetLoaded(lua, LuaCjsonLibrary.SafeModuleName);
        lua.Pop(1);
    }
}
