namespace Quandle.Platform.Lua;

/// <summary>
/// A bound object that wants to know whether a script can still reach it: told when a Lua state makes a
/// userdata for it and when Lua has collected that userdata (or the state was closed). An object reused
/// for something new can so wait until no script holds it from before. Both calls come on the VM's thread,
/// the release from inside a collection: it must neither throw nor enter Lua.
/// </summary>
public interface ILuaHoldObserver
{
    void OnHeldByLua();

    void OnReleasedByLua();
}
