using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Moves its node's progress bar from where the last move ended to a target over a time, then tells its script
/// function. Always forwards, a lower target runs on to full and wraps round to it. It does no work between moves.
/// </summary>
public sealed class UIProgressFillAmount : Component
{
    /// <summary>A target below the start runs on past full and wraps to it instead of going back.</summary>
    public bool isAlwaysForward;

    /// <summary>Seconds of the current move gone, and its length.</summary>
    public float duration = 1f, maxDuration;

    public float toValue, fromValue;

    public UiProgressBar? progress;

    private LuaFunction? func;

    protected override void Awake()
    {
        progress = Node.GetComponent<UiProgressBar>();
        // The first move starts from the bar's own value.
        fromValue = progress?.Value ?? 0f;
        Enabled = false;
    }

    /// <summary>Moves the bar to <paramref name="to"/> (clamped to 0..1) over <paramref name="time"/> seconds, from 0 with <paramref name="isBegin"/>.</summary>
    public void Play(float time, float to, bool isBegin)
    {
        if (float.IsNaN(time) || float.IsNaN(to))
            throw new ArgumentException($"UIProgressFillAmount.Play on '{Node.Name}': the time and the value must be numbers, not {time} and {to}");
        Enabled = true;
        duration = 0;
        maxDuration = time;
        if (isBegin) fromValue = 0;
        toValue = Math.Clamp(to, 0f, 1f);
    }

    /// <summary>Forgets the script function and the move; the bar goes to 0 on the next frame.</summary>
    public void Stop()
    {
        SetLuaFunc(null);
        toValue = fromValue = duration = maxDuration = 0;
    }

    /// <summary>The function told when each move ends; it stays for later moves.</summary>
    public void SetLuaFunc(LuaFunction? function)
    {
        var old = func;
        func = function;
        old?.Dispose();
    }

    public float GetFillAmount() => progress?.Value ?? 0f;

    protected override void Update()
    {
        duration += Engine.Time.DeltaTime;
        if (duration < maxDuration && fromValue != toValue)
        {
            float t = duration / maxDuration;
            float v = toValue < fromValue && isAlwaysForward
                ? (fromValue + t * (1 - fromValue + toValue)) % 1f
                : fromValue + (toValue - fromValue) * t;
            progress?.Set(v, notify: true);
            return;
        }
        fromValue = toValue;
        progress?.Set(toValue, notify: true);
        duration = 0;
        // Off before the call, so that a move the function starts is not switched off with this one.
        Enabled = false;
        func?.Call();
    }

    protected override void OnDestroy() => SetLuaFunc(null);
}
