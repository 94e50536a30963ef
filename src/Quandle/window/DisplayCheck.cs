using System.Runtime.InteropServices;

namespace Quandle.Window;

/// <summary>
/// Tells whether a window can be opened at all. The window library aborts the process when no display
/// exists, so the host asks first and explains.
/// </summary>
public static partial class DisplayCheck
{
    public static bool TryFindDisplay(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            // The window library speaks X11 here; a Wayland session offers it through XWayland with DISPLAY set.
            reason = string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (start an X server, or run with xvfb-run, or use --headless)"
                : "no X11 display: DISPLAY is not set in this Wayland session (enable XWayland, or use --headless)";
            return false;
        }
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to the X server at DISPLAY={x11} (use --headless to run without a window)";
                return false;
            }
            XCloseDisplay(d);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 we cannot probe; let the window library try.
        }
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
