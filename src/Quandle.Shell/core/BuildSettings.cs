using System.Reflection;
using System.Text.Json;

namespace Framework;

/// <summary>
/// Values fixed per build (the shared secret, the package hash, the enciphered attribution key and the
/// default API host), read from the build's settings file that is embedded in the assembly.
/// </summary>
public sealed class BuildSettings
{
    private const string ResourceName = "Quandle.build-settings.json";

    public string SecretKey { get; private init; } = string.Empty;
    public string PackageId { get; private init; } = string.Empty;
    public string AppsflyerKey { get; private init; } = string.Empty;
    public string ApiHost { get; private init; } = string.Empty;

    public static BuildSettings Current { get; } = LoadEmbedded();

    private static BuildSettings LoadEmbedded()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the build settings resource '{ResourceName}' is missing from the assembly");
        return Parse(stream);
    }

    public static BuildSettings Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var s = new BuildSettings
        {
            SecretKey = Required(root, "SecretKey"),
            PackageId = Required(root, "PackageId"),
            AppsflyerKey = root.TryGetProperty("AppsflyerKey", out var af) ? af.GetString() ?? string.Empty : string.Empty,
            ApiHost = Required(root, "ApiHost"),
        };
        if (!IsLowerHex(s.SecretKey, 16)) throw new FormatException("build settings: SecretKey must be 16 lowercase hexadecimal characters");
        if (!IsLowerHex(s.PackageId, 32)) throw new FormatException("build settings: PackageId must be 32 lowercase hexadecimal characters");
        return s;
    }

    private static string Required(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } v
            ? v
            : throw new FormatException($"build settings: '{name}' is missing or empty");

    private static bool IsLowerHex(string s, int length)
    {
        if (s.Length != length) return false;
        foreach (char c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
