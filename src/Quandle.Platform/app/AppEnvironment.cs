namespace Quandle.Platform.App;

/// <summary>
/// Facts about the running application that the host decides: folders, platform, language and the
/// target frame rate. The executable fills it from its command line; tests point it at temporary folders.
/// </summary>
public sealed class AppEnvironment
{
    /// <summary>Per-user writable folder of the application (no trailing "/").</summary>
    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    /// <summary>Folder of the packaged assets shipped with the build (no trailing "/").</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public RuntimePlatform Platform { get; init; } = CurrentPlatform();

    /// <summary>The device language as an English name ("English", "Indonesian", ...).</summary>
    public string SystemLanguage { get; init; } = LanguageOf(System.Globalization.CultureInfo.CurrentUICulture);

    /// <summary>A stable identifier of this installation's device.</summary>
    public string DeviceUniqueIdentifier { get; init; } = Environment.MachineName;

    public string DeviceModel { get; init; } = Environment.OSVersion.VersionString;

    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public int TargetFrameRate { get; set; } = 60;

    public bool IsFocused { get; internal set; } = true;

    /// <summary>Set when something asked the application to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "quandle-user");
        return Path.Combine(root, "Quandle").Replace('\\', '/');
    }

    public static RuntimePlatform CurrentPlatform() =>
        OperatingSystem_IsWindows() ? RuntimePlatform.WindowsPlayer
        : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static bool OperatingSystem_IsWindows() => System.OperatingSystem.IsWindows();

    public static string LanguageOf(System.Globalization.CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != System.Globalization.CultureInfo.InvariantCulture) c = c.Parent;
        return c.TwoLetterISOLanguageName switch
        {
            "id" or "in" => "Indonesian",
            "zh" => "Chinese",
            "th" => "Thai",
            "vi" => "Vietnamese",
            "ms" => "Malay",
            "pt" => "Portuguese",
            "es" => "Spanish",
            "iv" => "English",
            _ => string.IsNullOrEmpty(c.EnglishName) ? "English" : c.EnglishName.Split(' ')[0],
        };
    }
}
