using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>The static script API classes of module "Extension"; each Part adds its functions here as it builds them.</summary>
internal static class ExtensionBindings
{
    public static void XDebug(LuaClassRegistry r) => r.StaticClass("XDebug", typeof(Extension.XDebug))
        .Method("Log", (string? s) => Extension.XDebug.Log(s ?? "nil"))
        .Method("LogError", (string? s) => Extension.XDebug.LogError(s ?? "nil"))
        .Method("Break", Extension.XDebug.Break);

    public static void XDevice(LuaClassRegistry r) => r.StaticClass("XDevice", typeof(Extension.XDevice))
        .Method("SetCache", (string key, string value) => Extension.XDevice.SetCache(key, value))
        .Method("GetCache", (string key) => Extension.XDevice.GetCache(key))
        .Method("DeleteKey", (string key) => Extension.XDevice.DeleteKey(key))
        .Method("GetDeviceName", Extension.XDevice.GetDeviceName)
        .Method("GetOSVersion", Extension.XDevice.GetOSVersion)
        .Method("GetPushToken", Extension.XDevice.GetPushToken)
        .Method("GetScreenWidth", Extension.XDevice.GetScreenWidth)
        .Method("GetScreenHeight", Extension.XDevice.GetScreenHeight)
        .Method("GetNetworkType", Extension.XDevice.GetNetworkType)
        .Method("GetLanguageName", Extension.XDevice.GetLanguageName)
        .Method("GetLanguageCode", Extension.XDevice.GetLanguageCode)
        .Method("IsWifi", Extension.XDevice.IsWifi);

    public static void XNetwork(LuaClassRegistry r) => XNetworkBinding.Register(r);

    public static void XUtils(LuaClassRegistry r) => r.StaticClass("XUtils", typeof(Extension.XUtils))
        .Method("GetAppManager", Extension.XUtils.GetAppManager)
        .Method("GetLuaManager", Extension.XUtils.GetLuaManager)
        .Method("GetViewManager", Extension.XUtils.GetViewManager)
        .Method("GetGameManager", Extension.XUtils.GetGameManager)
        .Method("GetResManager", Extension.XUtils.GetResManager)
        .Method("GetNetManager", Extension.XUtils.GetNetManager)
        .Method("GetSoundManager", Extension.XUtils.GetSoundManager)
        .Method("GetLoadManager", Extension.XUtils.GetLoadManager)
        .Method("DataPath", () => Extension.XUtils.DataPath)
        .Method("AppPath", () => Extension.XUtils.AppPath)
        .Method("GetPlatform", Extension.XUtils.GetPlatform)
        .Method("MD5", (string s) => Extension.XUtils.MD5(s))
        .Method("MD5file", (string path) => Extension.XUtils.MD5file(path))
        .Method("RandomMD5", Extension.XUtils.RandomMD5)
        .Method("GetTime", Extension.XUtils.GetTime)
        .Method("ReadFile", (string path) => Extension.XUtils.ReadFile(path))
        .Method("FormatNumber", (long n) => Extension.XUtils.FormatNumber(n))
        .Method("FormatToInteger", (long n) => Extension.XUtils.FormatToInteger(n))
        .Method("FormatToMillion", (long n) => Extension.XUtils.FormatToMillion(n))
        .Method("FormatToDouble", (double n) => Extension.XUtils.FormatToDouble(n))
        .Method("StringToNumber", (string? s) => Extension.XUtils.StringToNumber(s))
        .Method("NumberToString", (long n) => Extension.XUtils.NumberToString(n))
        .Method("FormatSize", (float size) => Extension.XUtils.FormatSize(size))
        .Method("Substr", (string text, int length) => Extension.XUtils.Substr(text, length))
        .Method("UrlToName", (string name) => Extension.XUtils.UrlToName(name))
        .Method("RotateVector", (Vector3 v, float angle) => Extension.XUtils.RotateVector(v, angle))
        .Method("GetColorByString", (string? s) => Extension.XUtils.GetColorByString(s))
        .Variadic("Format", Format);

    /// <summary>Format(text, ...): the text and any number of values.</summary>
    private static int Format(LuaState lua)
    {
        int n = lua.Top;
        if (n < 1 || !LuaConvert<string>.TryRead(lua, 1, out var text) || text is null) return -1;
        var args = new object?[n - 1];
        for (int i = 2; i <= n; i++) LuaConvert<object>.TryRead(lua, i, out args[i - 2]);
        lua.PushString(Extension.XUtils.Format(text, args));
        return 1;
    }
}
