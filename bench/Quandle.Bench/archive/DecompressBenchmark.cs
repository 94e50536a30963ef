using System.Diagnostics;
using System.Text;
using Framework;
using Quandle.Platform.Log;

namespace Quandle.Bench.Archive;

/// <summary>
/// Unpacking a password archive of about 100 MB in 2,000 mixed files (half barely compressible bundles,
/// half script-like text): <see cref="ZipFileUtility.Decompress"/> against Info-ZIP's <c>unzip -P</c> on the
/// same archive, made by Info-ZIP's <c>zip -P -9</c>. Each side runs three times after a warm-up; the best
/// run of each is compared.
/// </summary>
public static class DecompressBenchmark
{
    private const int Files = 2000;
    private const int Runs = 3;

    public static void Run()
    {
        var log = new EngineLog { StderrEnabled = false };
        string root = Directory.CreateTempSubdirectory("quandle-bench-archive-").FullName;
        try
        {
            string source = Path.Combine(root, "source");
            long bytes = WriteFixture(source);
            string archive = Path.Combine(root, "data_v3.data");
            Tool(source, "zip", "-r", "-q", "-9", "-P", ConstMap.SecretKey, archive, ".");
            Console.WriteLine($"archive: {Files} files, {bytes / 1e6:F1} MB unpacked, {new FileInfo(archive).Length / 1e6:F1} MB packed");

            string target = Path.Combine(root, "out");
            double unzipBest = double.MaxValue, oursBest = double.MaxValue;
            for (int run = 0; run <= Runs; run++)
            {
                double unzip = Time(target, () => Tool(root, "unzip", "-q", "-o", "-P", ConstMap.SecretKey, archive, "-d", target));
                double ours = Time(target, () =>
                {
                    if (!ZipFileUtility.Decompress(log, archive, target)) throw new InvalidOperationException("Decompress failed");
                });
                if (run == 0) continue; // warm-up: JIT, page cache
                unzipBest = Math.Min(unzipBest, unzip);
                oursBest = Math.Min(oursBest, ours);
            }
            Console.WriteLine($"unzip -P:   {unzipBest:F3} s, {bytes / 1e6 / unzipBest:F1} MB/s (reference)");
            Console.WriteLine($"Decompress: {oursBest:F3} s, {bytes / 1e6 / oursBest:F1} MB/s ({Environment.ProcessorCount} cores)");
            Console.WriteLine($"ratio throughput Decompress / unzip -P: {unzipBest / oursBest:F2}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static long WriteFixture(string source)
    {
        var random = new Random(5);
        string[] words = "local function chips bet reel spin wheel lottery ball lever return end".Split(' ');
        long total = 0;
        for (int i = 0; i < Files; i++)
        {
            string folder = Path.Combine(source, i % 2 == 0 ? "res" : "lua", $"d{i % 40:D2}");
            Directory.CreateDirectory(folder);
            int size = random.Next(10_000, 90_000);
            byte[] content = new byte[size];
            if (i % 2 == 0)
            {
                random.NextBytes(content);
            }
            else
            {
                var text = new StringBuilder(size + 16);
                while (text.Length < size) text.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
                content = Encoding.UTF8.GetBytes(text.ToString(0, size));
            }
            File.WriteAllBytes(Path.Combine(folder, $"f{i:D4}.{(i % 2 == 0 ? "ass" : "lua")}"), content);
            total += size;
        }
        return total;
    }

    private static double Time(string target, Action unpack)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        long start = Stopwatch.GetTimestamp();
        unpack();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static void Tool(string folder, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = folder, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {tool}");
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {process.ExitCode}");
    }
}
