using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Lua;

/// <summary>
/// Cost of crossing between Lua and C#. The reference is a raw C function (an UnmanagedCallersOnly method,
/// number in, number out) registered with the same VM; beside it: a bound static call of the same shape through
/// the class binding (from a local and through its module), a bound call with a node and three numbers (the
/// shape of XObject.SetLocalPosition), a Vector3 crossing both ways, and calling a Lua function by name from C#
/// (as CallLua does every frame) against calling a kept handle. Two more references show what Lua itself
/// costs in those shapes: the raw function reached through a module of the same depth, and a Lua function
/// making the same new Vector3. The Vector3 loops run a second time beside a live heap the size of a game's
/// (100,000 tables). The loops run in turns, round after round, so every ratio compares runs made under the same load.
/// </summary>
public static unsafe class LuaBenchmark
{
    private const int Calls = 5_000_000;
    private const int Rounds = 7;
    private const int HeapTables = 100_000;

    private static class Calc
    {
        public static double AddOne(double x) => x + 1;

        public static void SetLocalPosition(Node node, float x, float y, float z) => node.LocalPosition = new Vector3(x, y, z);

        public static Vector3 Scale(Vector3 v) => v * 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAddOne(nint L)
    {
        double x = LuaNative.lua_tonumberx(L, 1, null);
        LuaNative.lua_pushnumber(L, x + 1);
        return 1;
    }

    private sealed record Loop(string Code, int Calls);

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-lua-").FullName;
        var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
        using var vm = new LuaVm(engine.Log);
        try
        {
            Setup(vm, engine);
            var loops = new[]
            {
                new Loop("local f = raw for i = 1, N do x = f(x) end", Calls),
                new Loop("local f = Bench.Calc.AddOne for i = 1, N do x = f(x) end", Calls),
                new Loop("for i = 1, N do x = Bench.Calc.AddOne(x) end", Calls),
                new Loop("for i = 1, N do x = Raw.Calc.AddOne(x) end", Calls),
                new Loop("local f, n = Bench.Calc.SetLocalPosition, node for i = 1, N do f(n, i, 2, 3) end", Calls),
                new Loop("local f, v = Bench.Calc.Scale, Vector3.New(1, 2, 3) for i = 1, N do f(v) end", Calls / 5),
                new Loop("local f, v = LuaScale, Vector3.New(1, 2, 3) for i = 1, N do f(v) end", Calls / 5),
            };
            var rates = Rates(vm, loops);
            double raw = rates[0], bound = rates[1], module = rates[2], rawModule = rates[3], node = rates[4], vector = rates[5], luaVector = rates[6];
            // The same Vector3 loops again beside a live heap the size of a game's: collecting the garbage tables now costs more.
            vm.DoString($"HEAP = {{}} for i = 1, {HeapTables} do HEAP[i] = {{ name = 'node' .. i, x = i, y = -i, children = {{}} }} end");
            var heapRates = Rates(vm, [loops[0], loops[5], loops[6]]);
            double heapRaw = heapRates[0], heapVector = heapRates[1], heapLuaVector = heapRates[2];
            vm.DoString("HEAP = nil");
            vm.Collect();
            long vectorBytes = AllocatedPerCall(vm, "local f, v = Bench.Calc.Scale, Vector3.New(1, 2, 3) for i = 1, N do f(v) end");
            Console.WriteLine($"raw C function, number in/out:        {raw / 1e6,7:F2} M calls/s (reference)");
            Console.WriteLine($"bound static call, number in/out:     {bound / 1e6,7:F2} M calls/s, ratio {bound / raw:F2} (goal at least 0.85)");
            Console.WriteLine($"bound static call through its module: {module / 1e6,7:F2} M calls/s, ratio {module / raw:F2} (goal at least 0.70; the raw function through tables of the same depth: {rawModule / raw:F2})");
            Console.WriteLine($"bound call, node + 3 numbers:         {node / 1e6,7:F2} M calls/s, ratio {node / raw:F2} (goal at least 5 M calls/s)");
            Console.WriteLine($"bound call, Vector3 in and out:       {vector / 1e6,7:F2} M calls/s, ratio {vector / raw:F2} (goal at least 0.30; a Lua function making the same Vector3: {luaVector / raw:F2}), {vectorBytes} B/call");
            Console.WriteLine($"the same beside {HeapTables:N0} live tables:  {heapVector / 1e6,7:F2} M calls/s, ratio {heapVector / heapRaw:F2} (goal at least 0.30; the Lua function: {heapLuaVector / heapRaw:F2})");

            vm.DoString("Game = { n = 0 } function Game.Tick() Game.n = Game.n + 1 end");
            const int byName = 1_000_000;
            using var kept = vm.GetFunction("Game.Tick")!;
            var (handle, named) = Pair(() =>
            {
                for (int i = 0; i < byName; i++) kept.Call();
            }, () =>
            {
                for (int i = 0; i < byName; i++)
                    if (vm.PushFunction("Game.Tick")) vm.Call(0, 0);
            }, byName);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++)
                if (vm.PushFunction("Game.Tick")) vm.Call(0, 0);
            long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 10_000;
            Console.WriteLine($"C# call of a Lua function kept as a handle: {handle / 1e6,6:F2} M calls/s (reference)");
            Console.WriteLine($"C# call by dotted name (CallLua):           {named / 1e6,6:F2} M calls/s, ratio {named / handle:F2}, {perCall} B/call (goal: no allocation, it runs every frame)");
        }
        finally
        {
            vm.Dispose();
            engine.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Setup(LuaVm vm, Engine engine)
    {
        LuaValueTypes.Of(vm);
        var r = LuaClassRegistry.Of(vm);
        r.BeginModule("Bench");
        r.StaticClass("Calc", typeof(Calc))
            .Method("AddOne", (double x) => Calc.AddOne(x))
            .Method("SetLocalPosition", (Node n, float x, float y, float z) => Calc.SetLocalPosition(n, x, y, z))
            .Method("Scale", (Vector3 v) => Calc.Scale(v));
        r.EndModule();
        r.Class<Node>("Node");
        r.Finish();
        var lua = vm.State;
        lua.PushCFunction(&RawAddOne);
        lua.SetGlobal("raw");
        vm.DoString("Raw = { Calc = { AddOne = raw } }");
        vm.DoString("local V3, smt = Vector3, setmetatable function LuaScale(v) return smt({ x = v.x * 2, y = v.y * 2, z = v.z * 2 }, V3) end");
        LuaConverters.PushObject(lua, engine.CreateNode("bench"));
        lua.SetGlobal("node");
    }

    /// <summary>Calls per second of each Lua loop: best of several rounds, each round running every loop once, after a warm-up.</summary>
    private static double[] Rates(LuaVm vm, Loop[] loops)
    {
        var functions = new LuaFunction[loops.Length];
        for (int i = 0; i < loops.Length; i++)
        {
            vm.DoString($"function BENCH{i}(N) x = 0 {loops[i].Code} end");
            functions[i] = vm.GetFunction("BENCH" + i)!;
            functions[i].Call(loops[i].Calls / 10);
        }
        var best = new double[loops.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < loops.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                functions[i].Call(loops[i].Calls);
                best[i] = Math.Min(best[i], Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
        }
        foreach (var f in functions) f.Dispose();
        return best.Select((t, i) => loops[i].Calls / t).ToArray();
    }

    private static long AllocatedPerCall(LuaVm vm, string loop)
    {
        const int n = 100_000;
        vm.DoString($"function BENCHALLOC(N) {loop} end");
        using var f = vm.GetFunction("BENCHALLOC")!;
        f.Call(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Call(n);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }

    /// <summary>Calls per second of two loops of <paramref name="n"/> calls, measured in turns.</summary>
    private static (double First, double Second) Pair(Action first, Action second, int n)
    {
        double a = double.MaxValue, b = double.MaxValue;
        first();
        second();
        for (int i = 0; i < Rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            first();
            a = Math.Min(a, Stopwatch.GetElapsedTime(start).TotalSeconds);
            start = Stopwatch.GetTimestamp();
            second();
            b = Math.Min(b, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return (n / a, n / b);
    }
}
