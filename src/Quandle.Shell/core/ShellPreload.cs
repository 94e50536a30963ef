using Quandle.Platform.Tasks;

namespace Framework;

/// <summary>
/// Starts the shell's start-up work that needs neither the window nor the main thread on workers, for a host to
/// call before it opens the window: the build settings embedded in the executable (parsed, with the update key
/// checked), the start scene's pictures, and the glyphs its first frames print (after the system font is found). Each lands in a cache that the main thread reads when it gets there,
/// waiting for the worker if it is not done, and meeting any failure there as it always did.
/// </summary>
public static class ShellPreload
{
    public static void Start()
    {
        BackgroundPreload.Start(static () => _ = BuildSettings.Embedded);
        StartSceneArt.Preload();
        BackgroundPreload.Start(StartSceneBuilder.PrepareGlyphs);
    }
}
