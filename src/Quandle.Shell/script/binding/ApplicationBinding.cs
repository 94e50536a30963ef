using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Log;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>Engine.Application: platform, folders, language, frame rate, focus and quitting; and its callback types.</summary>
internal static class ApplicationBinding
{
    private static PlatformEngine Engine => PlatformEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public static void Register(LuaClassRegistry r) => r.StaticClass("Application", typeof(Quandle.Platform.App.AppEnvironment))
        .Doc("The application: platform, folders, language, frame rate, focus, version data and quitting.")
        .Property("platform", () => (int)Engine.App.Platform)
            .Doc("The platform code (as XUtils.GetPlatform).")
        .Property("persistentDataPath", () => Engine.App.PersistentDataPath)
            .Doc("The app data folder (writable, per user).")
        .Property("streamingAssetsPath", () => Engine.App.StreamingAssetsPath)
            .Doc("The packaged assets folder.")
        .Property("systemLanguage", () => Engine.App.SystemLanguage)
            .Doc("The device language's English name (English, Indonesian...).")
        .Property("targetFrameRate", () => Engine.App.TargetFrameRate, v => Engine.App.TargetFrameRate = v)
            .Doc("The wanted frames per second.")
        .Property("isFocused", () => Engine.App.IsFocused)
            .Doc("Whether the window has the focus.")
        .Property("version", () => AppConfig.VersionName)
            .Doc("The version name (AppConfig.VersionName).")
        .Property("productName", () => AppConfig.ProductName)
            .Doc("The product name (AppConfig.ProductName).")
        .Property("identifier", () => AppConfig.PackageName)
            .Doc("The package name (AppConfig.PackageName).")
        .Method("Quit", () => Engine.App.Quit())
            .Doc("Asks the application to quit at the end of the frame.");

    /// <summary>The Application module's callback types: LowMemoryCallback and LogCallback.</summary>
    public static void Callbacks(LuaClassRegistry r)
    {
        r.Callback<Action>("LowMemoryCallback").Doc("Wraps a function called when the system runs low on memory.");
        r.Callback<EngineLog.MessageHandler>("LogCallback").Doc("Wraps a function called with each engine log line (message, stack trace, level).");
    }

    /// <summary>The shape of the log callback for the callback factory.</summary>
    public static void RegisterShapes() => LuaDelegates.Register(t => new EngineLog.MessageHandler(t.Call));
}
