using System.Diagnostics;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>
/// Debian's protoc as a peer: compiles the .proto fixtures into descriptor sets and encodes or decodes messages in
/// its text format, so the codecs are checked against Google's own implementation.
/// </summary>
internal static class Protoc
{
    public static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "lua", "pb", "fixtures");

    private static readonly Dictionary<string, byte[]> s_sets = new();

    /// <summary>The descriptor set of a fixture file, with its imports.</summary>
    public static byte[] DescriptorSet(string protoFile)
    {
        lock (s_sets)
        {
            if (s_sets.TryGetValue(protoFile, out var known)) return known;
            var output = Path.Combine(Path.GetTempPath(), $"quandle-pb-{Environment.ProcessId}-{protoFile}.pb");
            Run($"--include_imports -I{FixtureDir} -o{output} {protoFile}", null, out _);
            var bytes = File.ReadAllBytes(output);
            File.Delete(output);
            s_sets[protoFile] = bytes;
            return bytes;
        }
    }

    /// <summary>protoc --encode: text format in, wire bytes out.</summary>
    public static byte[] Encode(string protoFile, string type, string text)
    {
        Run($"-I{FixtureDir} --encode={type} {protoFile}", System.Text.Encoding.UTF8.GetBytes(text), out var stdout);
        return stdout;
    }

    /// <summary>protoc --decode: wire bytes in, text format out.</summary>
    public static string Decode(string protoFile, string type, byte[] wire)
    {
        Run($"-I{FixtureDir} --decode={type} {protoFile}", wire, out var stdout);
        return System.Text.Encoding.UTF8.GetString(stdout);
    }

    /// <summary>protoc --decode that may refuse: false (with protoc's complaint) when it cannot parse the data.</summary>
    public static bool TryDecode(string protoFile, string type, byte[] wire, out string text, out string errors)
    {
        int exit = Start($"-I{FixtureDir} --decode={type} {protoFile}", wire, out var stdout, out errors);
        text = System.Text.Encoding.UTF8.GetString(stdout);
        return exit == 0;
    }

    private static void Run(string arguments, byte[]? stdin, out byte[] stdout)
    {
        if (Start(arguments, stdin, out stdout, out string errors) != 0)
            throw new InvalidOperationException($"protoc {arguments} failed: {errors}");
    }

    private static int Start(string arguments, byte[]? stdin, out byte[] stdout, out string errors)
    {
        var info = new ProcessStartInfo("protoc", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("protoc did not start");
        var complaint = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (stdin is not null) process.StandardInput.BaseStream.Write(stdin);
        process.StandardInput.Close();
        copy.Wait();
        process.WaitForExit();
        stdout = output.ToArray();
        errors = complaint.Result;
        return process.ExitCode;
    }
}
