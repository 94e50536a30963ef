using System.Globalization;
using System.Text;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// Reads the default value text of a schema (decimal integers, "inf"/"nan" floats, "true"/"false", C-escaped
/// bytes, enum value names) into a <see cref="PbScalar"/>. A field without one gets its type's zero value; an
/// enum field without one gets the enum's first value.
/// </summary>
internal static class PbDefaultParser
{
    public static PbScalar Parse(PbField field, PbTypeRegistry registry)
    {
        var text = field.DefaultText;
        switch (field.Type)
        {
            case PbFieldType.Enum:
            {
                if (field.ResolveType(registry) is not PbEnumType enumType) return PbScalar.Zero;
                if (text is not null && enumType.TryGetNumber(text, out var number)) return new PbScalar(number, 0, null);
                return new PbScalar(enumType.DefaultNumber, 0, null);
            }
            case PbFieldType.String:
                return new PbScalar(0, 0, text is null ? [] : Encoding.UTF8.GetBytes(text));
            case PbFieldType.Bytes:
                return new PbScalar(0, 0, text is null ? [] : Unescape(text, field));
            case PbFieldType.Bool:
                return new PbScalar(text == "true" ? 1 : 0, 0, null);
            case PbFieldType.Double or PbFieldType.Float:
                return new PbScalar(0, text is null ? 0 : ParseFloat(text, field), null);
            case PbFieldType.UInt64 or PbFieldType.Fixed64:
                return new PbScalar(text is null ? 0 : unchecked((long)ParseUnsigned(text, field)), 0, null);
            case PbFieldType.Message or PbFieldType.Group or 0:
                return PbScalar.Zero;
            default:
                return new PbScalar(text is null ? 0 : ParseSigned(text, field), 0, null);
        }
    }

    /// <summary>Checks the default text of a scalar field when its schema loads, so a bad one is refused then.</summary>
    public static void Validate(PbField field)
    {
        if (field.DefaultText is null || field.Type is PbFieldType.Enum or PbFieldType.Message or PbFieldType.Group or 0)
            return;
        if (field.Type == PbFieldType.Bool && field.DefaultText is not ("true" or "false"))
            throw Bad(field.DefaultText, field);
        Parse(field, registry: null!);
    }

    private static double ParseFloat(string text, PbField field) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Bad(text, field),
    };

    private static long ParseSigned(string text, PbField field) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Bad(text, field);

    private static ulong ParseUnsigned(string text, PbField field) =>
        ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw Bad(text, field);

    /// <summary>Undoes the C escapes protoc writes for bytes defaults (\n, \t, \\, \", \', \ooo, \xHH ...).</summary>
    internal static byte[] Unescape(string text, PbField field)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b != '\\') { result.Add(b); continue; }
            if (++i >= bytes.Length) throw Bad(text, field);
            byte c = bytes[i];
            switch ((char)c)
            {
                case 'n': result.Add((byte)'\n'); break;
                case 'r': result.Add((byte)'\r'); break;
                case 't': result.Add((byte)'\t'); break;
                case 'a': result.Add(7); break;
                case 'b': result.Add(8); break;
                case 'f': result.Add(12); break;
                case 'v': result.Add(11); break;
                case '?': result.Add((byte)'?'); break;
                case '\\' or '\'' or '"': result.Add(c); break;
                case 'x' or 'X':
                {
                    int value = 0, digits = 0;
                    while (digits < 2 && i + 1 < bytes.Length && Uri.IsHexDigit((char)bytes[i + 1]))
                    {
                        value = value * 16 + Convert.ToInt32(((char)bytes[++i]).ToString(), 16);
                        digits++;
                    }
                    if (digits == 0) throw Bad(text, field);
                    result.Add((byte)value);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int value = c - '0', digits = 1;
                    while (digits < 3 && i + 1 < bytes.Length && bytes[i + 1] is >= (byte)'0' and <= (byte)'7')
                    {
                        value = value * 8 + (bytes[++i] - '0');
                        digits++;
                    }
                    result.Add((byte)value);
                    break;
                }
                default: throw Bad(text, field);
            }
        }
        return result.ToArray();
    }

    private static PbException Bad(string text, PbField field) =>
        new($"field '{field.Name}' has the invalid default value \"{text}\" for its type {PbField.ScalarName(field.Type)}");
}
