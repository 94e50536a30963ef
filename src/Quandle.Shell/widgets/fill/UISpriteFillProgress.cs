using Quandle.Platform.Lua;
using Quandle.Platform.Render;

namespace Framework;

/// <summary>
/// A timer ring that also changes colour as its fill runs down: green on its first frame, yellow below 70 %, red below
/// 30 %, transparent below 1 %, telling its script function the new state (1, 2, 3, 4) at each change.
/// </summary>
public sealed class UISpriteFillProgress : UISpriteFill
{
    public static readonly Color color1 = new(0.1f, 1f, 0f, 1f);
    public static readonly Color color2 = new(1f, 1f, 0f, 1f);
    public static readonly Color color3 = new(1f, 0.1f, 0f, 1f);
    public static readonly Color color4 = new(1f, 0.1f, 0f, 0f);

    /// <summary>The state reached: 0 before the first frame of a play, then 1 to 4.</summary>
    public int state;

    private LuaFunction? _callback;

    public LuaFunction? callback => _callback;

    /// <summary>Runs the ring for <paramref name="duration"/> seconds from state 0, telling <paramref name="func"/> of each colour change; the ring keeps the function until it is given another or destroyed.</summary>
    public void StartProgress(float duration, LuaFunction? func)
    {
        if (duration > 0) state = 0;
        var old = _callback;
        _callback = func;
        old?.Dispose();
        Play(duration);
    }

    protected override void Tick(float deltaTime)
    {
        base.Tick(deltaTime);
        if (curValue < 0 || sprite is null || sprite.IsDestroyed) return;
        float f = sprite.FillAmount;
        switch (state)
        {
            case 0: Enter(1, color1); break;
            case 1 when f < 0.7f: Enter(2, color2); break;
            case 2 when f < 0.3f: Enter(3, color3); break;
            case 3 when f < 0.01f: Enter(4, color4); break;
        }
    }

    private void Enter(int next, Color color)
    {
        state = next;
        sprite!.Color = color;
        _callback?.Call(next);
    }

    protected override void OnDestroy()
    {
        var f = _callback;
        _callback = null;
        f?.Dispose();
    }
}
