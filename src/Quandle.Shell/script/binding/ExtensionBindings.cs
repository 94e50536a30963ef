using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>The static script API classes of module "Extension"; each Part adds its functions here as it builds them.</summary>
internal static class ExtensionBindings
{
    public static void XDebug(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XDebug", typeof(Extension.XDebug))
        .Doc("The shell's log for scripts.")
        .Method("Log", (string? s) => Extension.XDebug.Log(shell, s ?? "nil"))
            .Doc("Logs an info line while AppConfig.IsDebug is true (nil logs \"nil\").")
        .Method("LogError", (string? s) => Extension.XDebug.LogError(shell, s ?? "nil"))
            .Doc("Logs an error line, in every build.")
        .Method("Break", () => Extension.XDebug.Break(shell))
            .Doc("Pauses an attached debugger in debug mode; otherwise does nothing.");

    public static void XDevice(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XDevice", typeof(Extension.XDevice))
        .Doc("What scripts learn about the device, and their own stored settings.")
        .Method("SetCache", (string key, string value) => Extension.XDevice.SetCache(shell, key, value))
            .Doc("Stores a text under key in the stored settings.")
        .Method("GetCache", (string key) => Extension.XDevice.GetCache(shell, key))
            .Doc("Returns the text stored under key, or an empty text.")
        .Method("DeleteKey", (string key) => Extension.XDevice.DeleteKey(shell, key))
            .Doc("Removes key from the stored settings.")
        .Method("GetDeviceName", () => Extension.XDevice.GetDeviceName(shell))
            .Doc("Returns the device's model name.")
        .Method("GetOSVersion", () => Extension.XDevice.GetOSVersion(shell))
            .Doc("Returns the operating system and its version.")
        .Method("GetPushToken", () => Extension.XDevice.GetPushToken(shell))
            .Doc("Returns the push-notification token (AppConfig.PushToken).")
        .Method("GetScreenWidth", () => Extension.XDevice.GetScreenWidth(shell))
            .Doc("Returns the screen width in pixels.")
        .Method("GetScreenHeight", () => Extension.XDevice.GetScreenHeight(shell))
            .Doc("Returns the screen height in pixels.")
        .Method("GetNetworkType", Extension.XDevice.GetNetworkType)
            .Doc("Returns 0 when no network is reachable, 1 for carrier data, 2 for a local network (on a desktop: any interface up).")
        .Method("GetLanguageName", () => Extension.XDevice.GetLanguageName(shell))
            .Doc("Returns \"id\" for an Indonesian system language, \"en\" for every other.")
        .Method("GetLanguageCode", () => Extension.XDevice.GetLanguageCode(shell))
            .Doc("Returns the system language's code (20 Indonesian, 10 English, 42 unknown).")
        .Method("IsWifi", Extension.XDevice.IsWifi)
            .Doc("Returns true on a local network (GetNetworkType() is 2).");

    public static void XNetwork(LuaClassRegistry r, ShellContext shell) => XNetworkBinding.Register(r, shell);

    public static void XUtils(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XUtils", typeof(Extension.XUtils))
        .Doc("Managers, paths, hashes, time, files, number formatting and small string, colour and vector helpers for scripts.")
        .Method("GetAppManager", () => Extension.XUtils.GetAppManager(shell))
            .Doc("Returns the AppManager, or nil before the shell's managers exist.")
        .Method("GetLuaManager", () => Extension.XUtils.GetLuaManager(shell))
            .Doc("Returns the LuaManager, or nil before the managers exist.")
        .Method("GetViewManager", () => Extension.XUtils.GetViewManager(shell))
            .Doc("Returns the ViewManager, or nil before the managers exist.")
        .Method("GetGameManager", () => Extension.XUtils.GetGameManager(shell))
            .Doc("Returns the GameManager, or nil before the managers exist.")
        .Method("GetResManager", () => Extension.XUtils.GetResManager(shell))
            .Doc("Returns the ResManager, or nil before the managers exist.")
        .Method("GetNetManager", () => Extension.XUtils.GetNetManager(shell))
            .Doc("Returns the NetManager, or nil before the managers exist.")
        .Method("GetSoundManager", () => Extension.XUtils.GetSoundManager(shell))
            .Doc("Returns the SoundManager, or nil before the managers exist.")
        .Method("GetLoadManager", () => Extension.XUtils.GetLoadManager(shell))
            .Doc("Returns the LoadManager, or nil before the managers exist.")
        .Method("Quit", () => Extension.XUtils.Quit(shell))
            .Doc("Ends the application after this frame; the shell then shuts down, calling Game.OnDestroy.")
        .Method("DataPath", () => shell.DataPath)
            .Doc("Returns the writable data folder: the app data folder followed by /GameFramework/.")
        .Method("AppPath", () => shell.AppPath)
            .Doc("Returns the packaged assets folder followed by /.")
        .Method("GetPlatform", () => Extension.XUtils.GetPlatform(shell.App))
            .Doc("Returns the platform code (1 macOS, 2 Windows, 8 iPhone, 11 Android, 13 Linux).")
        .Method("MD5", (string s) => Extension.XUtils.MD5(s))
            .Doc("Returns the lower-case hexadecimal MD5 of the text's UTF-8 bytes.")
        .Method("MD5file", (string path) => Extension.XUtils.MD5file(path))
            .Doc("Returns the lower-case hexadecimal MD5 of a file; a file that cannot be read is an error.")
        .Method("RandomMD5", () => Extension.XUtils.RandomMD5(shell.App))
            .Doc("Returns a fresh random token as 32 hexadecimal digits.")
        .Method("GetTime", Extension.XUtils.GetTime)
            .Doc("Returns the seconds since 1970-01-01 UTC, with a fraction.")
        .Method("ReadFile", (string path) => Extension.XUtils.ReadFile(path))
            .Doc("Returns a file's bytes; a missing file gives an empty string.")
        .Method("FormatNumber", (long n) => Extension.XUtils.FormatNumber(n))
            .Doc("Formats a number short: up to 9999 as it is, then K, M and B with up to two decimals (12340 is 12.34K).")
        .Method("FormatToInteger", (long n) => Extension.XUtils.FormatToInteger(n))
            .Doc("Formats a number short without decimals: up to 9999 as it is, then whole K, M and B (12345 is 12K).")
        .Method("FormatToMillion", (long n) => Extension.XUtils.FormatToMillion(n))
            .Doc("Formats a number with thousands separators, from a million on as whole millions (2500000 is 2M).")
        .Method("FormatToDouble", (double n) => Extension.XUtils.FormatToDouble(n))
            .Doc("Formats a number short as FormatNumber does, keeping fractions below 10000.")
        .Method("StringToNumber", (string? s) => Extension.XUtils.StringToNumber(s))
            .Doc("Reads a number back from what the formatters write (1.5K, 2,500, 3M); anything else is 0.")
        .Method("NumberToString", (long n) => Extension.XUtils.NumberToString(n))
            .Doc("Formats a whole number with thousands separators (12345 is 12,345).")
        .Method("FormatSize", (float size) => Extension.XUtils.FormatSize(size))
            .Doc("Formats a size in kilobytes as 512K, or above 1000 as megabytes with one decimal (1.5M).")
        .Method("Substr", (string text, int length) => Extension.XUtils.Substr(text, length))
            .Doc("Returns the first length characters of the text (counted in UTF-16 units), or the whole text when shorter.")
        .Method("UrlToName", (string name) => Extension.XUtils.UrlToName(name))
            .Doc("Returns the file name between the last / and the last . of a URL or path; a name without an extension is an error.")
        .Method("RotateVector", (Vector3 v, float angle) => Extension.XUtils.RotateVector(v, angle))
            .Doc("Turns a vector about the z axis by angle degrees (positive turns x toward y).")
        .Method("GetColorByString", (string? s) => Extension.XUtils.GetColorByString(s))
            .Doc("Reads an HTML colour text (# optional, 6 or 8 hexadecimal digits); empty gives white, anything else (0, 0, 0, 0).")
        .Variadic("Format", Format)
            .Forms("text: string, ...: any → string")
            .Doc("Formats text with .NET composite placeholders {0}, {1}... filled from the other arguments.");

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
