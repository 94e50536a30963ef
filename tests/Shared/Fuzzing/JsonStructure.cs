using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quandle.Tests.Fuzzing;

/// <summary>
/// Damage that keeps a JSON text well-formed, so that it passes the parser and reaches the reader behind it: a
/// value replaced by one of another kind or at the edge of its range, a member or element dropped or doubled.
/// </summary>
public static class JsonStructure
{
    private static readonly string[] OddValues =
    [
        "0", "-1", "1", "0.5", "-0.0", "1e39", "-1e39", "2147483648", "-2147483649", "9007199254740993", "1e-45",
        "\"\"", "\"x\"", "\"#zz\"", "\"#12345\"", "\"a/b\"", "\"../up\"", "\"\\u0000\"", "true", "false", "null",
        "[]", "{}", "[1]", "[1,2,3,4,5]", "[\"a\",null]", "{\"name\":\"n\"}", "[[[[]]]]",
    ];

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A <see cref="Mutator.LengthTamper"/> for JSON texts; null when the text does not parse.</summary>
    public static byte[]? Tamper(byte[] data, Random random)
    {
        try
        {
            return JsonNode.Parse(data, documentOptions: Options) is { } root ? Tamper(root, random) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, strings that are not UTF-8 or a key given twice (which the parser notices only when read).
            return null;
        }
    }

    private static byte[]? Tamper(JsonNode root, Random random)
    {
        var places = new List<(JsonNode Parent, object Key)>();
        Collect(root, places);
        if (places.Count == 0) return null;
        var (parent, key) = places[random.Next(places.Count)];
        switch (random.Next(4))
        {
            case 0 or 1:
            {
                // Now and then a copy of another value of the same text: a value of the right form in the wrong place.
                var (otherParent, otherKey) = places[random.Next(places.Count)];
                var value = random.Next(4) == 0 ? Get(otherParent, otherKey)?.DeepClone() : JsonNode.Parse(OddValues[random.Next(OddValues.Length)]);
                if (parent is JsonObject target) target[(string)key] = value;
                else ((JsonArray)parent)[(int)key] = value;
                break;
            }
            case 2:
                if (parent is JsonObject o) o.Remove((string)key);
                else ((JsonArray)parent).RemoveAt((int)key);
                break;
            default:
                if (parent is JsonArray a) a.Insert((int)key, a[(int)key]?.DeepClone());
                else ((JsonObject)parent)[(string)key + random.Next(3)] = ((JsonObject)parent)[(string)key]?.DeepClone();
                break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static void Collect(JsonNode node, List<(JsonNode, object)> places)
    {
        if (node is JsonObject o)
        {
            foreach (var (name, child) in o.ToList())
            {
                places.Add((o, name));
                if (child is not null) Collect(child, places);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, i));
                if (a[i] is { } child) Collect(child, places);
            }
        }
    }

    private static JsonNode? Get(JsonNode parent, object key) => parent is JsonObject o ? o[(string)key] : ((JsonArray)parent)[(int)key];
}
