using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Tween;

namespace Extension;

/// <summary>
/// A completion handler handed to a tween by a script: called at most once, and its script function handle
/// given back right after the call, or as soon as the tween leaves the engine without completing (killed, or
/// its node destroyed), in which case it is never called. Delegates not made from script functions are only
/// called.
/// </summary>
internal sealed class TweenCompletion
{
    private Action? _func;
    private readonly Action? _before;

    private TweenCompletion(Action? func, Action? before)
    {
        _func = func;
        _before = before;
    }

    /// <summary>
    /// Runs <paramref name="before"/> and then <paramref name="func"/> when <paramref name="tween"/> completes.
    /// Nothing is attached when both are null.
    /// </summary>
    public static void Attach(TweenBase tween, Action? func, Action? before = null)
    {
        if (func is null && before is null) return;
        var c = new TweenCompletion(func, before);
        tween.OnComplete(c.Complete);
        if (func is not null) tween.OnKill(c.Release);
    }

    /// <summary>Calls <paramref name="func"/> once now and gives back its handle.</summary>
    public static void CallNow(Action? func)
    {
        if (func is null) return;
        try
        {
            func();
        }
        finally
        {
            LuaDelegates.Release(func);
        }
    }

    /// <summary>Gives back the handle of a handler that will never be called.</summary>
    public static void Drop(Action? func) => LuaDelegates.Release(func);

    private void Complete()
    {
        _before?.Invoke();
        var f = _func;
        _func = null;
        CallNow(f);
    }

    private void Release()
    {
        var f = _func;
        _func = null;
        Drop(f);
    }
}
