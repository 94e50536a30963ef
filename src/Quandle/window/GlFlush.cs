using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// glFlush of the window's GL context, through the function pointer the window library loaded for it (its
/// exported <c>glad_glFlush</c>). A flush hands the frame's drawing to the GPU without waiting for it, so
/// a software GL rasterises while the CPU goes on. Unavailable where the library does not export the pointer.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly nint s_slot = FindSlot();

    /// <summary>Flushes; false (and nothing done) when the pointer is not there, before the context exists for one.</summary>
    public static bool TryFlush()
    {
        if (s_slot == 0) return false;
        var flush = *(delegate* unmanaged[Cdecl]<void>*)s_slot;
        if (flush == null) return false;
        flush();
        return true;
    }

    private static nint FindSlot()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return 0;
            return NativeLibrary.TryGetExport(library, "glad_glFlush", out nint slot) ? slot : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }
}
