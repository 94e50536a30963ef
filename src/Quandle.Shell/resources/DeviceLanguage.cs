using Quandle.Platform.Scene;

namespace Framework;

/// <summary>The device language as the shell names its texts: "id" for Indonesian, "en" for every other language.</summary>
public static class DeviceLanguage
{
    public static string GetLanguageName()
    {
        string system = Engine.Current?.App.SystemLanguage ?? string.Empty;
        return system == "Indonesian" ? "id" : "en";
    }
}
