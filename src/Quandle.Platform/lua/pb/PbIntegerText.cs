using System.Buffers.Text;
using System.Globalization;

namespace Quandle.Platform.Lua.Pb;

/// <summary>
/// The text forms of 64-bit integers: written as "#" + decimal or "#0x" + hexadecimal when they do not fit in
/// 32 bits, and read back from those forms or from plain decimal and "0x" hexadecimal text, with an optional sign.
/// </summary>
public static class PbIntegerText
{
    /// <summary>Whether a decoded value is handed to scripts as a plain integer in the string modes.</summary>
    public static bool FitsIn32Bits(long value, bool unsigned) =>
        unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;

    /// <summary>Formats into <paramref name="buffer"/> (at least 24 bytes) and returns the length written.</summary>
    public static int Format(long value, bool unsigned, bool hex, Span<byte> buffer)
    {
        int n = 0;
        buffer[n++] = (byte)'#';
        ulong magnitude;
        if (unsigned || value >= 0)
        {
            magnitude = (ulong)value;
        }
        else
        {
            buffer[n++] = (byte)'-';
            magnitude = (ulong)(-(value + 1)) + 1;
        }
        if (hex)
        {
            buffer[n++] = (byte)'0';
            buffer[n++] = (byte)'x';
        }
        Utf8Formatter.TryFormat(magnitude, buffer[n..], out int written, hex ? new System.Buffers.StandardFormat('X') : default);
        return n + written;
    }

    /// <summary>
    /// Reads "[#][-|+]digits" or "[#][-|+]0x hexdigits" (surrounding spaces allowed). The value is taken modulo 2^64,
    /// so both "#18446744073709551615" and "-1" give all ones. False when the text is not such a number.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        text = text.Trim((byte)' ');
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        bool negative = false;
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+'))
        {
            negative = text[0] == '-';
            text = text[1..];
        }
        ulong magnitude;
        if (text.Length > 2 && text[0] == '0' && (text[1] == 'x' || text[1] == 'X'))
        {
            if (!Utf8Parser.TryParse(text[2..], out magnitude, out int used, 'x') || used != text.Length - 2) return false;
        }
        else
        {
            if (text.Length == 0 || !IsDigits(text)) return false;
            if (!Utf8Parser.TryParse(text, out magnitude, out int used) || used != text.Length) return false;
        }
        if (negative && magnitude > (ulong)long.MaxValue + 1) return false;
        value = negative ? unchecked(-(long)magnitude) : unchecked((long)magnitude);
        return true;
    }

    /// <summary>Reads a floating value as scripts write numbers: decimal with exponent, or integer text as above.</summary>
    public static bool TryParseNumber(ReadOnlySpan<byte> text, out double value)
    {
        value = 0;
        if (text.Length > 64) return false;
        Span<char> chars = stackalloc char[text.Length];
        for (int i = 0; i < text.Length; i++) chars[i] = (char)text[i];
        if (double.TryParse(chars.Trim(' '), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        if (!TryParse(text, out long integer)) return false;
        value = integer;
        return true;
    }

    private static bool IsDigits(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
            if (b is < (byte)'0' or > (byte)'9') return false;
        return true;
    }
}
