using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quandle.Platform.Lua.Socket;

/// <summary>
/// The <c>socket.core</c> module: wall-clock time and sleeping. The network half of LuaSocket is not part of this
/// shell (the shell's own transports carry the game's traffic); its names raise an error saying so.
/// </summary>
public static unsafe class LuaSocketCore
{
    public const string ModuleName = "socket.core";

    private static readonly string[] s_notProvided =
    [
        "tcp", "tcp4", "tcp6", "udp", "udp4", "udp6", "connect", "connect4", "connect6", "bind", "select",
        "dns", "skip", "newtry", "protect", "sink", "source", "choose",
    ];

    public static void Open(LuaState lua)
    {
        LuaLibrary.NewLibrary(lua, [new("gettime", &GetTime), new("sleep", &Sleep)]);
        lua.PushString("LuaSocket 3.0 (Quandle: gettime and sleep only)");
        lua.RawSetField(-2, "_VERSION");
        foreach (string name in s_notProvided)
        {
            lua.PushString(name);
            lua.PushCFunction(&NotProvided, 1);
            lua.RawSetField(-2, name);
        }
    }

    /// <summary>gettime(): seconds since the Unix epoch, with sub-millisecond precision.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTime(nint L)
    {
        try
        {
            long ticks = DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks;
            new LuaState(L).PushNumber(ticks / (double)TimeSpan.TicksPerSecond);
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>sleep(seconds): blocks the calling thread; non-positive or missing values return at once.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sleep(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            double seconds = LuaArgs.CheckNumber(lua, 1);
            if (seconds > 0 && !double.IsNaN(seconds))
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NotProvided(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = lua.ToStringUtf8(LuaNative.UpvalueIndex(1)) ?? "?";
            throw new LuaException($"socket.core.{name} is not provided by this shell (only gettime and sleep are)");
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
