using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;

namespace Framework;

/// <summary>
/// What the shell logged since a test began, and which of those lines the test said it expects: a line that the
/// test library's <c>logged</c> or <c>assert_logged</c> finds. An error line that no test expects fails the test
/// it was logged in. Scripts read the lines with <c>__test_log()</c> and mark one with <c>__test_expect_log(i)</c>.
/// </summary>
internal sealed unsafe class LuaTestLog : ILogSink
{
    private const string Metatable = "quandle.testlog";
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly HashSet<int> _expected = new();

    public void Write(LogLevel level, string message, string stackTrace)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The error lines since the last <see cref="Clear"/> that no test marked as expected.</summary>
    public IReadOnlyList<string> UnexpectedErrors
    {
        get
        {
            lock (_lines)
                return _lines.Where((l, i) => IsError(l.Level) && !_expected.Contains(i)).Select(l => l.Message).ToList();
        }
    }

    public static bool IsError(LogLevel level) => level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert;

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
            _expected.Clear();
        }
    }

    private void Expect(int index)
    {
        lock (_lines) _expected.Add(index);
    }

    public void Install(LuaVm vm)
    {
        var lua = vm.State;
        LuaUserdata.NewMetatable(lua, Metatable);
        lua.Pop(1);
        LuaUserdata.Push(lua, this, Metatable);
        lua.PushCFunction(&Read, 1);
        lua.SetGlobal("__test_log");
        LuaUserdata.Push(lua, this, Metatable);
        lua.PushCFunction(&MarkExpected, 1);
        lua.SetGlobal("__test_expect_log");
    }

    private static LuaTestLog Of(LuaState lua) => (LuaTestLog)LuaUserdata.Target(lua.ToUserdata(LuaNative.UpvalueIndex(1)))!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            var lines = Of(lua).Lines;
            lua.NewTable(lines.Count, 0);
            for (int i = 0; i < lines.Count; i++)
            {
                lua.PushString(lines[i].Message);
                lua.RawSetInteger(-2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary><c>__test_expect_log(i)</c>: line i of <c>__test_log()</c> is one the test expects.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MarkExpected(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            Of(lua).Expect((int)LuaArgs.CheckInteger(lua, 1) - 1);
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }
}
