/*
 * Serialises the embedded build settings to JSON with only the update key swapped for the
 * caller's, then parses that text back, so the result passes through BuildSettings.Parse like
 * settings read from any other stream.
 */
using System.Text;
using System.Text.Json;
using Framework;

namespace Quandle.Shell.Tests;

/// <summary>Build settings for tests: this build's own, with another update key.</summary>
public static class TestBuilds
{
    public static BuildSettings WithUpdateKey(string publicKey)
    {
        var b = BuildSettings.Embedded;
        string json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["SecretKey"] = b.SecretKey,
            ["PackageId"] = b.PackageId,
            ["AppsflyerKey"] = b.AppsflyerKey,
            ["ApiHost"] = b.ApiHost,
            ["UpdatePublicKey"] = publicKey,
        });
        return BuildSettings.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json)));
    }
}
