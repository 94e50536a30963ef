using System.Text.Json;

namespace Quandle.Window.Tests;

/// <summary>
/// The executable's build output of the configuration these tests were built in, and what the build wrote
/// about the demo beside it (quandle-demo.json): the signed update it made and the key it signed it with.
/// </summary>
internal static class DemoBuild
{
    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d!.FullName;
    }

    public static string Output()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        return Path.Combine(RepoRoot(), "src", "Quandle", "bin", config, "net10.0");
    }

    /// <summary>The folder of the demo update the server offers; null when the build made none (it was given a key of its own).</summary>
    public static string? UpdateFolder() => Setting("updates") is { } folder && Directory.Exists(folder) ? folder : null;

    /// <summary>The private key the executable's updates must be signed with; null when the build carries no demo key.</summary>
    public static string? UpdateKeyFile() => Setting("updateKey") is { } key && File.Exists(key) ? key : null;

    private static string? Setting(string name)
    {
        string file = Path.Combine(Output(), "quandle-demo.json");
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
