using System.Collections;
using Quandle.Platform.Tasks;

namespace Quandle.Platform.Lua;

/// <summary>
/// A Lua coroutine as a frame task: each step resumes it; what it yields is the wait before the next step (a
/// number of seconds, nothing for one frame, or a bound wait object). It ends when the coroutine returns or fails.
/// </summary>
public sealed class LuaCoroutineTask : IEnumerator
{
    private readonly LuaCoroutines _owner;
    private readonly nint _thread;
    private int _ref;

    internal LuaCoroutineTask(LuaCoroutines owner, nint thread, int reference)
    {
        _owner = owner;
        _thread = thread;
        _ref = reference;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_ref == LuaNative.LUA_NOREF) return false;
        object? next = null;
        bool alive = _owner.Resume(_thread, (co, n) =>
        {
            if (n == 0) return;
            int i = co.Top - n + 1;
            next = co.TypeOf(i) switch
            {
                LuaType.Number => new WaitForSeconds((float)co.ToNumber(i)),
                LuaType.Userdata => LuaVm.FromState(co)?.Objects.Get(co, i),
                _ => null,
            };
        });
        Current = next;
        if (!alive) Finish();
        return alive;
    }

    public void Reset() => throw new NotSupportedException();

    private void Finish()
    {
        if (_ref == LuaNative.LUA_NOREF) return;
        _owner.Release(_ref);
        _ref = LuaNative.LUA_NOREF;
    }
}
