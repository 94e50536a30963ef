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
    /// <summary>The modules these libraries give scripts (<c>require</c> names), with what each is, for the API reference.</summary>
    public static readonly IReadOnlyList<(string Module, string Doc)> Modules =
    [
        (LuaPbModule.ModuleName, "Protocol buffers with the lua-protobuf API: message types loaded from descriptor sets, tables encoded to bytes and decoded back."),
        (LpegLibrary.ModuleName, "Parsing expression grammars with the LPeg 1.0 API: patterns, grammars, captures and match; also the global lpeg."),
        (LuaBitLibrary.ModuleName, "32-bit integer bit operations with the Lua BitOp API; also the global bit."),
        (LuaSocketCore.ModuleName, "The clock of the LuaSocket core: gettime() in seconds since 1970 with a fraction, and sleep(seconds); its network functions raise an error (the game's traffic goes through NetManager)."),
        (LuaCjsonLibrary.ModuleName, "JSON with the lua-cjson 2.1 API: encode and decode raise an error on bad input; cjson.null stands for JSON null."),
        (LuaCjsonLibrary.SafeModuleName, "The cjson API whose encode and decode return nil and the error message instead of raising."),
    ];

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
