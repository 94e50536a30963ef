using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Log;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>Engine.Application: platform, folders, language, frame rate, focus and quitting; and its callback types.</summary>
internal static class ApplicationBinding
{
    public static void Register(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Application", typeof(Quandle.Platform.App.AppEnvironment))
        .Doc("The application: platform, folders, language, frame rate, focus, version data and quitting.")
        .Property("platform", () => (int)engine.App.Platform)
            .Doc("The platform code (as XUtils.GetPlatform).")
        .Property("persistentDataPath", () => engine.App.PersistentDataPath)
            .Doc("The app data folder (writable, per user).")
        .Property("streamingAssetsPath", () => engine.App.StreamingAssetsPath)
            .Doc("The packaged assets folder.")
        .Property("systemLanguage", () => engine.App.SystemLanguage)
            .Doc("The device language's English name (English, Indonesian...).")
        .Property("targetFrameRate", () => engine.App.TargetFrameRate, v => engine.App.TargetFrameRate = v)
            .Doc("The wanted frames per second.")
        .Property("isFocused", () => engine.App.IsFocused)
            .Doc("Whether the window has the focus.")
        .Property("version", () => AppConfig.VersionName)
            .Doc("The version name (AppConfig.VersionName).")
        .Property("productName", () => AppConfig.ProductName)
            .Doc("The product name (AppConfig.ProductName).")
        .Property("identifier", () => AppConfig.PackageName)
            .Doc("The package name (AppConfig.PackageName).")
        .Method("Quit", () => engine.App.Quit())
            .Doc("Asks the application to quit at the end of the frame.");

    /// <summary>The Application module's callback types: LowMemoryCallback and LogCallback.</summary>
    public static void Callbacks(LuaClassRegistry r)
    {
        r.Callback<Action>("LowMemoryCallback").Doc("Wraps a function called when the system runs low on memory.");
        r.Callback<EngineLog.MessageHandler>("LogCallback").Doc("Wraps a function called with each engine log line (message, stack trace, level).");
    }

    /// <summary>The shape of the log callback for the callback factory.</summary>
    public static LuaDelegateShape Shape => LuaDelegateShape.Of(t => new EngineLog.MessageHandler(t.Call));
}
