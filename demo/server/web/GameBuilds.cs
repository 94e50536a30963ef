using System.Text.Json;

namespace Quandle.DemoServer.Web;

/// <summary>
/// The newest build of the demo game's scripts that the server hands out as a hot update: the folder served
/// under /static/ holds the archive "data_v3_hotfix.data" and "version.json" ({"version": N, "name": "1.1.0"}).
/// Read at every question, so a build dropped into the folder is offered without a restart.
/// </summary>
public sealed class GameBuilds(string? staticDir)
{
    public const string ArchiveName = "data_v3_hotfix.data";
    public const string VersionFile = "version.json";

    public sealed record Build(int Version, string Name, long Bytes);

    /// <summary>The build on offer, or null when the folder has none (or a version file that cannot be read).</summary>
    public Build? Newest(out string? problem)
    {
        problem = null;
        if (staticDir is null) return null;
        string archive = Path.Combine(staticDir, ArchiveName), version = Path.Combine(staticDir, VersionFile);
        if (!File.Exists(archive) || !File.Exists(version)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(version));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v)
                || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n <= 0)
            {
                problem = $"{version}: 'version' must be a whole number above 0";
                return null;
            }
            string name = root.TryGetProperty("name", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : n.ToString();
            return new Build(n, name, new FileInfo(archive).Length);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            problem = $"{version}: {ex.Message}";
            return null;
        }
    }
}
