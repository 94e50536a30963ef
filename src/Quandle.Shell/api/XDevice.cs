using System.Net.NetworkInformation;
using Framework;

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

    public static void SetCache(ShellContext shell, string key, string value) => shell.Settings.SetString(key, value);

    public static string GetCache(ShellContext shell, string key) => shell.Settings.GetString(key, string.Empty);

    public static void DeleteKey(ShellContext shell, string key) => shell.Settings.DeleteKey(key);

    public static string GetDeviceName(ShellContext shell) => shell.App.DeviceModel;

    public static string GetOSVersion(ShellContext shell) => shell.App.OperatingSystem;

    public static string GetPushToken(ShellContext shell) => shell.Config.PushToken;

    public static int GetScreenWidth(ShellContext shell) => shell.Engine.Screen.Width;

    public static int GetScreenHeight(ShellContext shell) => shell.Engine.Screen.Height;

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
    public static string GetLanguageName(ShellContext shell) => GetLanguageCode(shell) == IndonesianCode ? "id" : "en";

    public static int GetLanguageCode(ShellContext shell) => LanguageCodeOf(shell.App.SystemLanguage);

    /// <summary>The code of an English language name ("Indonesian" gives 20); unknown names give 42.</summary>
    public static int LanguageCodeOf(string languageName)
    {
        for (int i = 0; i < s_languages.Length; i++)
            if (string.Equals(s_languages[i], languageName, StringComparison.OrdinalIgnoreCase)) return i;
        return UnknownCode;
    }
}
