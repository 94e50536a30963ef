using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// Two GL calls the window library's API does not offer, made through the function pointers it loaded for its
/// context (its exported <c>glad_</c> pointers): a flush, which hands the frame to the GPU without waiting for
/// it, so a software GL rasterises while the CPU goes on; and a clear of the colour buffer alone, since the
/// interface never uses depth or stencil and clearing them is pure fill work. Each reports false, having done
/// nothing, where the library does not export the pointer or has not loaded it yet.
/// </summary>
internal static unsafe class GlEntryPoints
{
    private const uint ColorBufferBit = 0x4000;

    private static readonly nint s_flush = Find("glad_glFlush");
    private static readonly nint s_clear = Find("glad_glClear");

    public static bool TryFlush()
    {
        var flush = s_flush == 0 ? null : *(delegate* unmanaged[Cdecl]<void>*)s_flush;
        if (flush == null) return false;
        flush();
        return true;
    }

    /// <summary>Clears the colour buffer to the current clear colour, leaving depth and stencil alone.</summary>
    public static bool TryClearColor()
    {
        var clear = s_clear == 0 ? null : *(delegate* unmanaged[Cdecl]<uint, void>*)s_clear;
        if (clear == null) return false;
        clear(ColorBufferBit);
        return true;
    }

    private static nint Find(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return 0;
            return NativeLibrary.TryGetExport(library, name, out nint slot) ? slot : 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }
}
