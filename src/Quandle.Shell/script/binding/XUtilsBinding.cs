using System.Numerics;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>
/// Extension.XUtils: managers, paths, hashes, time, files, number formatting, small helpers and the interface
/// camera's click chain.
/// </summary>
internal static class XUtilsBinding
{
    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XUtils", typeof(Extension.XUtils))
        .Doc("Managers, paths, hashes, time, files, number formatting and small string, colour and vector helpers for scripts.")
        .Method("GetAppManager", AppManager? () => Extension.XUtils.GetAppManager(shell))
            .Doc("Returns the AppManager, or nil before the shell's managers exist.")
        .Method("GetLuaManager", LuaManager? () => Extension.XUtils.GetLuaManager(shell))
            .Doc("Returns the LuaManager, or nil before the managers exist.")
        .Method("GetViewManager", ViewManager? () => Extension.XUtils.GetViewManager(shell))
            .Doc("Returns the ViewManager, or nil before the managers exist.")
        .Method("GetGameManager", GameManager? () => Extension.XUtils.GetGameManager(shell))
            .Doc("Returns the GameManager, or nil before the managers exist.")
        .Method("GetResManager", ResManager? () => Extension.XUtils.GetResManager(shell))
            .Doc("Returns the ResManager, or nil before the managers exist.")
        .Method("GetNetManager", NetManager? () => Extension.XUtils.GetNetManager(shell))
            .Doc("Returns the NetManager, or nil before the managers exist.")
        .Method("GetSoundManager", SoundManager? () => Extension.XUtils.GetSoundManager(shell))
            .Doc("Returns the SoundManager, or nil before the managers exist.")
        .Method("GetLoadManager", LoadManager? () => Extension.XUtils.GetLoadManager(shell))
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
            .Doc("Formats text with .NET composite placeholders {0}, {1}... filled from the other arguments.")
        .Method("AddCameraClick", (LuaFunction? func) => Extension.XUtils.AddCameraClick(shell.Engine, func))
            .Doc("Adds func to the interface camera's click chain (the same function may be added twice): called with the clicked node on every click; nil: nothing.")
        .Method("RemoveCameraClick", (LuaFunction? func) => Extension.XUtils.RemoveCameraClick(shell.Engine, func))
            .Doc("Takes the latest entry of func out of the camera's click chain; nil: nothing.");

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
