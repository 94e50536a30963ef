using Raylib_cs;

namespace Quandle.Platform.Render;

/// <summary>
/// Raylib's own trace log prints an INFO line to standard output for each image it decodes, in the middle of a
/// headless run's or a script test's output. Every call into Raylib without a window (decoding images, rasterising
/// fonts) goes through <see cref="Quiet"/> first, which keeps its log to warnings and errors, as the window does
/// when it opens. The shell's own errors go to its engine log, not through Raylib.
/// </summary>
internal static class RaylibTrace
{
    static RaylibTrace() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Sets the level once per process (the type's initialiser); later calls cost nothing.</summary>
    public static void Quiet()
    {
    }
}
