using Quandle.Platform.App;

namespace Framework;

/// <summary>The device language as the shell names its texts: "id" for Indonesian, "en" for every other language.</summary>
public static class DeviceLanguage
{
    public static string GetLanguageName(AppEnvironment app) => app.SystemLanguage == "Indonesian" ? "id" : "en";
}
