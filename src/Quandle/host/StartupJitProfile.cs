using System.Runtime;

namespace Quandle.Host;

/// <summary>
/// Lets the runtime compile the start-up's methods on other cores. A run records which methods its start-up
/// compiled (the file <see cref="FileName"/> in the app data folder, written as the process ends); the next run
/// compiles those on background threads while the main thread opens the window, so the main thread finds most of
/// them compiled. A missing, old or unreadable profile only means that run compiles as it goes.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string appDataPath)
    {
        try
        {
            Directory.CreateDirectory(appDataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(appDataPath);
        ProfileOptimization.StartProfile(FileName);
    }
}
