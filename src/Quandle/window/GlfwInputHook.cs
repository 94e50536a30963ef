using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quandle.Window;

/// <summary>Takes the pointer's button and wheel events one at a time, as the window system delivers them.</summary>
internal interface IPointerEventSink
{
    void OnButton(int button, bool down);

    void OnWheel(float notches);
}

/// <summary>
/// Stands in front of the window library's mouse button and scroll handlers of the window and hands each
/// event to a sink before passing it on. The library itself keeps only the last button state and the last
/// wheel offset of an event poll, so a press and its release inside one poll (a quick tap, or a frame that
/// took long) leave no trace there, and two wheel notches count as one. The sink is found again from the
/// window's user pointer, which the library leaves unused. Main thread only, as the events are.
/// </summary>
internal sealed unsafe class GlfwInputHook : IDisposable
{
    private const int GlfwPress = 1;

    private readonly IPointerEventSink _sink;
    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private readonly delegate* unmanaged[Cdecl]<nint, double, double, void> _nextScroll;
    private GCHandle _self;
    private Exception? _failure;

    private GlfwInputHook(IPointerEventSink sink, nint window)
    {
        _sink = sink;
        _window = window;
        _self = GCHandle.Alloc(this);
        GlfwEntryPoints.SetWindowUserPointer(window, GCHandle.ToIntPtr(_self));
        _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)GlfwEntryPoints.SetMouseButtonCallback(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)GlfwEntryPoints.SetScrollCallback(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
    }

    /// <summary>Hooks the window of the current context; null, with the reason, where that cannot be done.</summary>
    public static GlfwInputHook? TryInstall(IPointerEventSink sink, out string reason)
    {
        if (GlfwEntryPoints.Unavailable.Length > 0)
        {
            reason = GlfwEntryPoints.Unavailable;
            return null;
        }
        nint window = GlfwEntryPoints.GetCurrentContext();
        if (window == 0)
        {
            reason = "no window is open";
            return null;
        }
        if (GlfwEntryPoints.GetWindowUserPointer(window) != 0)
        {
            reason = "the window's user pointer is already taken";
            return null;
        }
        reason = "";
        return new GlfwInputHook(sink, window);
    }

    /// <summary>An exception a sink threw inside an event (it cannot travel through the window library); null when none.</summary>
    public Exception? TakeFailure()
    {
        var f = _failure;
        _failure = null;
        return f;
    }

    /// <summary>Gives the window its library's handlers back. Call before the window closes.</summary>
    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        GlfwEntryPoints.SetMouseButtonCallback(_window, (nint)_nextButton);
        GlfwEntryPoints.SetScrollCallback(_window, (nint)_nextScroll);
        GlfwEntryPoints.SetWindowUserPointer(_window, 0);
        _self.Free();
    }

    private static GlfwInputHook? Of(nint window)
    {
        nint self = GlfwEntryPoints.GetWindowUserPointer(window);
        return self == 0 ? null : GCHandle.FromIntPtr(self).Target as GlfwInputHook;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        var hook = Of(window);
        if (hook is null) return;
        if (hook._nextButton != null) hook._nextButton(window, button, action, mods);
        try { hook._sink.OnButton(button, action == GlfwPress); }
        catch (Exception ex) { hook._failure ??= ex; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        var hook = Of(window);
        if (hook is null) return;
        if (hook._nextScroll != null) hook._nextScroll(window, x, y);
        // As the library reads a wheel: the larger of the two axes.
        try { hook._sink.OnWheel((float)(Math.Abs(x) > Math.Abs(y) ? x : y)); }
        catch (Exception ex) { hook._failure ??= ex; }
    }
}
