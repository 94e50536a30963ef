using System.Reflection;
using System.Text.Json;
using Quandle.Platform.Assets;

namespace Framework;

/// <summary>
/// Values fixed per build (the shared secret, the package hash, the enciphered attribution key and the
/// default API host), read from the build's settings file that is embedded in the assembly. The public key
/// that hot-update archives must be signed with may instead be embedded in the executable (the entry
/// assembly) as a key file: the one given to its build as the property UpdatePublicKeyFile, or the demo's
/// key; it then replaces the settings file's value. A host without one (a test runner, a benchmark) reads
/// the settings file's value alone.
/// </summary>
public sealed class BuildSettings
{
    private const string ResourceName = "Quandle.build-settings.json";
    private const string PublicKeyResourceName = "Quandle.update-public-key.txt";

    public string SecretKey { get; private init; } = string.Empty;
    public string PackageId { get; private init; } = string.Empty;
    public string AppsflyerKey { get; private init; } = string.Empty;
    public string ApiHost { get; private init; } = string.Empty;

    /// <summary>
    /// The ECDSA P-256 public key (Base64 of its DER SubjectPublicKeyInfo) that hot-update archives must be
    /// signed with; empty when the build installs unsigned updates.
    /// </summary>
    public string UpdatePublicKey { get; private init; } = string.Empty;

    /// <summary>The settings embedded in this build: constants of the build, the default of every shell.</summary>
    public static BuildSettings Embedded => s_embedded.Value;

    private static readonly Lazy<BuildSettings> s_embedded = new(LoadEmbedded);

    private static BuildSettings LoadEmbedded()
    {
        var assembly = Assembly.GetExecutingAssembly();
        using var stream = assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the build settings resource '{ResourceName}' is missing from the assembly");
        using var keyStream = Assembly.GetEntryAssembly()?.GetManifestResourceStream(PublicKeyResourceName);
        string? keyFile = keyStream is null ? null : new StreamReader(keyStream).ReadToEnd();
        return Parse(stream, keyFile);
    }

    /// <param name="updatePublicKeyFile">The text of a public key file given to the build, or null.</param>
    public static BuildSettings Parse(Stream json, string? updatePublicKeyFile = null)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var s = new BuildSettings
        {
            SecretKey = Required(root, "SecretKey"),
            PackageId = Required(root, "PackageId"),
            AppsflyerKey = root.TryGetProperty("AppsflyerKey", out var af) ? af.GetString() ?? string.Empty : string.Empty,
            ApiHost = Required(root, "ApiHost"),
            UpdatePublicKey = updatePublicKeyFile is not null
                ? PublicKeyText(updatePublicKeyFile)
                : root.TryGetProperty("UpdatePublicKey", out var pk) ? pk.GetString()?.Trim() ?? string.Empty : string.Empty,
        };
        if (s.UpdatePublicKey.Length > 0)
        {
            string source = updatePublicKeyFile is not null ? "build settings: the update public key file" : "build settings: UpdatePublicKey";
            UpdateSigningKeys.ImportPublicKey(s.UpdatePublicKey, source).Dispose();
        }
        if (!IsLowerHex(s.SecretKey, 16)) throw new FormatException("build settings: SecretKey must be 16 lowercase hexadecimal characters");
        if (!IsLowerHex(s.PackageId, 32)) throw new FormatException("build settings: PackageId must be 32 lowercase hexadecimal characters");
        return s;
    }

    /// <summary>The Base64 body of a key file: one Base64 line, or PEM ("-----BEGIN PUBLIC KEY-----" ...).</summary>
    private static string PublicKeyText(string file)
    {
        var lines = file.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("-----", StringComparison.Ordinal));
        string body = string.Concat(lines);
        return body.Length > 0 ? body : throw new FormatException("build settings: the update public key file is empty");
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
