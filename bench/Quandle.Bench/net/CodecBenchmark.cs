using System.Diagnostics;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Quandle.Bench.Net;

/// <summary>
/// The byte-substitution codec as scripts use it: Extension.XNetwork.EncodeBuffer then DecodeBuffer of a
/// 1 KB payload, both called from Lua with their script functions. The reference, run in the same VM, is a
/// plain Lua loop that copies the same 1 KB byte by byte into a new string. Figures are payload megabytes
/// (2^20 bytes) per second, best of several rounds.
/// </summary>
public static class CodecBenchmark
{
    private const int PayloadBytes = 1024;
    private const int Rounds = 5;
    private const int CodecRoundTrips = 200_000;
    private const int LuaCopies = 10_000;

    private const string Setup = """
        local X, byte, char, unpack = Extension.XNetwork, string.byte, string.char, table.unpack
        local bytes = {}
        for i = 1, PAYLOAD do bytes[i] = (i * 131 + 7) % 256 end
        payload = char(unpack(bytes))

        function CODEC(n)
          local check, encoded, result, decoded
          local function onEncoded(c, b) check, encoded = c, b end
          local function onDecoded(c, b) result, decoded = c, b end
          for i = 1, n do
            X.EncodeBuffer(payload, onEncoded)
            X.DecodeBuffer(encoded, check, onDecoded)
          end
          assert(result == 0 and decoded == payload, "the codec did not give the payload back")
        end

        function COPY(n)
          local copy
          for i = 1, n do
            local t = {}
            for j = 1, #payload do t[j] = byte(payload, j) end
            copy = char(unpack(t))
          end
          assert(copy == payload, "the copy differs")
        end
        """;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("quandle-bench-codec-").FullName;
        var engine = new Engine(new EngineOptions { Log = new EngineLog { StderrEnabled = false }, App = new AppEnvironment { PersistentDataPath = dir } });
        var shell = new ShellContext(engine);
        var vm = new LuaVm(engine.Log);
        try
        {
            shell.Adopt(vm);
            LuaNativeLibraries.OpenAll(vm);
            vm.State.SetTop(0);
            LuaBinder.Bind(vm, shell);
            SetShuffledMaps(shell.ByteMap);
            vm.DoString(Setup.Replace("PAYLOAD", PayloadBytes.ToString()), "=codec-bench");
            using var codec = vm.GetFunction("CODEC")!;
            using var copy = vm.GetFunction("COPY")!;
            codec.Call(CodecRoundTrips / 10);
            copy.Call(LuaCopies / 10);

            double codecRate = Best(() => codec.Call(CodecRoundTrips), CodecRoundTrips);
            double copyRate = Best(() => copy.Call(LuaCopies), LuaCopies);
            long before = GC.GetAllocatedBytesForCurrentThread();
            codec.Call(10_000);
            long perTrip = (GC.GetAllocatedBytesForCurrentThread() - before) / 10_000;

            double codecMb = codecRate * PayloadBytes / (1 << 20);
            double copyMb = copyRate * PayloadBytes / (1 << 20);
            Console.WriteLine($"plain Lua loop copying 1 KB:          {copyMb,8:F1} MB/s ({copyRate / 1e3,7:F1} k copies/s) (reference)");
            Console.WriteLine($"EncodeBuffer + DecodeBuffer of 1 KB:  {codecMb,8:F1} MB/s ({codecRate / 1e3,7:F1} k round trips/s), ratio to the Lua copy {codecMb / copyMb:F1}, {perTrip} B of .NET allocation per round trip");
        }
        finally
        {
            vm.Dispose();
            engine.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A random permutation and its inverse, as the server hands out.
    private static void SetShuffledMaps(ByteMap map)
    {
        var send = new byte[256];
        for (int i = 0; i < 256; i++) send[i] = (byte)i;
        new Random(5).Shuffle(send);
        var recv = new byte[256];
        for (int i = 0; i < 256; i++) recv[send[i]] = (byte)i;
        map.SetMap(send, recv);
    }

    /// <summary>Runs per second (best of several rounds).</summary>
    private static double Best(Action run, int n)
    {
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return n / best;
    }
}
