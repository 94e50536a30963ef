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
/// the class binding, a bound call with a node and three numbers (the shape of XObject.SetLocalPosition), a
/// Vector3 crossing both ways, and calling a Lua function by name from C# (as CallLua does every frame) against
/// calling a kept handle.
/// </summary>
public static unsafe class LuaBenchmark
{
    private const int Calls = 5_000_000;
    private const int Rounds = 5;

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

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-lua-").FullName;
        var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
        using var vm = new LuaVm(engine.Log);
        try
        {
            Setup(vm, engine);
            double raw = Rate(vm, "local f = raw for i = 1, N do x = f(x) end", Calls);
            double bound = Rate(vm, "local f = Bench.Calc.AddOne for i = 1, N do x = f(x) end", Calls);
            double boundField = Rate(vm, "for i = 1, N do x = Bench.Calc.AddOne(x) end", Calls);
            double node = Rate(vm, "local f, n = Bench.Calc.SetLocalPosition, node for i = 1, N do f(n, i, 2, 3) end", Calls);
            double vector = Rate(vm, "local f, v = Bench.Calc.Scale, Vector3.New(1, 2, 3) for i = 1, N do f(v) end", Calls / 5);
            Console.WriteLine($"raw C function, number in/out:        {raw / 1e6,7:F2} M calls/s (reference)");
            Console.WriteLine($"bound static call, number in/out:     {bound / 1e6,7:F2} M calls/s, ratio to raw {bound / raw:F2} (target >= 0.60)");
            Console.WriteLine($"bound static call through its module: {boundField / 1e6,7:F2} M calls/s, ratio to raw {boundField / raw:F2}");
            Console.WriteLine($"bound call, node + 3 numbers:         {node / 1e6,7:F2} M calls/s, ratio to raw {node / raw:F2} (target >= 5 M/s)");
            Console.WriteLine($"bound call, Vector3 in and out:       {vector / 1e6,7:F2} M calls/s, ratio to raw {vector / raw:F2}");

            vm.DoString("Game = { n = 0 } function Game.Tick() Game.n = Game.n + 1 end");
            const int byName = 1_000_000;
            double named = Best(() =>
            {
                for (int i = 0; i < byName; i++)
                    if (vm.PushFunction("Game.Tick")) vm.Call(0, 0);
            }, byName);
            using var kept = vm.GetFunction("Game.Tick")!;
            double handle = Best(() =>
            {
                for (int i = 0; i < byName; i++) kept.Call();
            }, byName);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++)
                if (vm.PushFunction("Game.Tick")) vm.Call(0, 0);
            long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 10_000;
            Console.WriteLine($"C# call of a Lua function kept as a handle: {handle / 1e6,6:F2} M calls/s (reference)");
            Console.WriteLine($"C# call by dotted name (CallLua):           {named / 1e6,6:F2} M calls/s, ratio to handle {named / handle:F2}, {perCall} B/call");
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
        LuaConverters.PushObject(lua, engine.CreateNode("bench"));
        lua.SetGlobal("node");
    }

    /// <summary>Calls per second of a Lua loop (best of several rounds, after a warm-up).</summary>
    private static double Rate(LuaVm vm, string loop, int n)
    {
        vm.DoString($"function BENCH(N) x = 0 {loop} end");
        using var f = vm.GetFunction("BENCH")!;
        f.Call(n / 10);
        return Best(() => f.Call(n), n);
    }

    private static double Best(Action run, int n)
    {
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return n / best;
    }
}
