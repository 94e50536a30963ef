/*
 * Gives Lua scripts device facts and a small store of texts kept under keys. Register captures the
 * shell context in its lambdas, so scripts never pass it and the calls work on the shell given at
 * registration. SetCache, GetCache and DeleteKey act on the same stored settings; the remaining
 * calls only report.
 */
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Extension.XDevice: the device, and the scripts' stored settings.</summary>
internal static class XDeviceBinding
{
    /// <summary>
    /// StaticClass receives the type through typeof because C# does not allow a static class as a
    /// type argument, as Class would need. GetNetworkType and IsWifi are given as plain method
    /// references since they need no shell; a function that does need it has to be wrapped in a
    /// lambda, or the shell would show up as a script argument.
    /// </summary>
    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XDevice", typeof(Extension.XDevice))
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
}
