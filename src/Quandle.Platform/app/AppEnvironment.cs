namespace Quandle.Platform.App;

/// <summary>
/// Facts about the running application that the host decides: folders, platform, language and the
/// target frame rate. The executable fills it from its command line; tests point it at temporary folders.
/// The defaults that ask the system (the language, the device and the operating system) are asked for when
/// first read, so an environment made to override them costs nothing at start-up.
/// </summary>
public sealed class AppEnvironment
{
    private string? _persistentDataPath;
    private string? _systemLanguage;
    private string? _deviceUniqueIdentifier;
    private string? _deviceModel;
    private string? _operatingSystem;

    /// <summary>Per-user writable folder of the application (no trailing "/").</summary>
    public string PersistentDataPath { get => _persistentDataPath ??= DefaultPersistentDataPath(); init => _persistentDataPath = value; }

    /// <summary>Folder of the packaged assets shipped with the build (no trailing "/").</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public RuntimePlatform Platform { get; init; } = CurrentPlatform();

    /// <summary>The device language as an English name ("English", "Indonesian", ...).</summary>
    public string SystemLanguage
    {
        get => _systemLanguage ??= LanguageOf(System.Globalization.CultureInfo.CurrentUICulture);
        init => _systemLanguage = value;
    }

    /// <summary>A stable identifier of this installation's device.</summary>
    public string DeviceUniqueIdentifier { get => _deviceUniqueIdentifier ??= Environment.MachineName; init => _deviceUniqueIdentifier = value; }

    public string DeviceModel { get => _deviceModel ??= Environment.OSVersion.VersionString; init => _deviceModel = value; }

    public string OperatingSystem
    {
        get => _operatingSystem ??= System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        init => _operatingSystem = value;
    }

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
