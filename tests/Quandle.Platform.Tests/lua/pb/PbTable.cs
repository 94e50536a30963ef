using System.Text;

namespace Quandle.Platform.Tests.Lua.Pb;

/// <summary>
/// A script table as plain .NET values, for driving the codecs without a VM: keys are strings, longs or bools;
/// values are bool, long, double, string (valid UTF-8) or byte[], and nested tables.
/// </summary>
public sealed class PbTable : Dictionary<object, object?>
{
    /// <summary>The type whose defaults the decoder gave this table as metatable, if any.</summary>
    public string? DefaultsMetatableOf { get; set; }

    public PbTable() { }

    public PbTable(IEnumerable<KeyValuePair<object, object?>> entries) : base(entries) { }

    public static PbTable List(params object?[] values)
    {
        var t = new PbTable();
        for (int i = 0; i < values.Length; i++) t[(long)(i + 1)] = values[i];
        return t;
    }

    public long Border()
    {
        long n = 0;
        while (ContainsKey(n + 1)) n++;
        return n;
    }

    public PbTable Table(string key) => (PbTable)this[key]!;

    public object? Get(string key) => TryGetValue(key, out var v) ? v : null;

    /// <summary>A Lua string from bytes: text when the bytes are valid UTF-8, otherwise the bytes.</summary>
    public static object LuaString(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return bytes.ToArray();
        }
    }

    public override string ToString() => Describe(this);

    public static string Describe(object? value) => value switch
    {
        null => "nil",
        PbTable t => "{" + string.Join(", ", t.OrderBy(e => e.Key.ToString(), StringComparer.Ordinal)
            .Select(e => $"{e.Key}={Describe(e.Value)}")) + "}",
        string s => "\"" + s + "\"",
        byte[] b => "bytes:" + Convert.ToHexString(b),
        bool b => b ? "true" : "false",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };
}
