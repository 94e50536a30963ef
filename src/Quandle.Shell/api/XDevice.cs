using System.Net.NetworkInformation;
using Framework;
using Quandle.Platform.Scene;

namespace Extension;

/// <summary>What the scripts learn about the device, and their plain access to the stored settings.</summary>
public static partial class XDevice
{
    /// <summary>The system languages by their numbering, in order (index = code); 42 is unknown.</summary>
    private static readonly string[] s_languages =
    {
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese",
        "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish",
        "Ukrainian", "Vietnamese", "ChineseSimplified", "ChineseTraditional", "Unknown",
    };

    public const int IndonesianCode = 20;
    public const int UnknownCode = 42;

    private static Engine Engine => Engine.Current ?? throw new InvalidOperationException("the engine is not running");

    public static void SetCache(string key, string value) => Engine.Settings.SetString(key, value);

    public static string GetCache(string key) => Engine.Settings.GetString(key, string.Empty);

    public static void DeleteKey(string key) => Engine.Settings.DeleteKey(key);

    public static string GetDeviceName() => Engine.App.DeviceModel;

    public static string GetOSVersion() => Engine.App.OperatingSystem;

    public static string GetPushToken() => AppConfig.PushToken;

    public static int GetScreenWidth() => Engine.Screen.Width;

    public static int GetScreenHeight() => Engine.Screen.Height;

    /// <summary>0 not reachable, 1 carrier data, 2 local network. A desktop reaches out through a LAN when any interface is up.</summary>
    public static int GetNetworkType()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return ni.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 ? 1 : 2;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return 0;
    }

    public static bool IsWifi() => GetNetworkType() == 2;

    /// <summary>"id" for an Indonesian system language, "en" for every other.</summary>
    public static string GetLanguageName() => GetLanguageCode() == IndonesianCode ? "id" : "en";

    public static int GetLanguageCode() => LanguageCodeOf(Engine.Current?.App.SystemLanguage ?? "English");

    /// <summary>The code of an English language name ("Indonesian" gives 20); unknown names give 42.</summary>
    public static int LanguageCodeOf(string languageName)
    {
        for (int i = 0; i < s_languages.Length; i++)
            if (string.Equals(s_languages[i], languageName, StringComparison.OrdinalIgnoreCase)) return i;
        return UnknownCode;
    }
}
