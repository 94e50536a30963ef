using System.Globalization;

namespace Quandle.Platform.Lua.Cjson;

/// <summary>Number text as the C library writes it ("%.14g") and reads it (strtod's grammar).</summary>
internal static class CjsonNumbers
{
    private static readonly string[] s_formats = Enumerable.Range(0, CjsonConfig.MaxPrecision + 1).Select(p => "G" + p).ToArray();

    /// <summary>The shortest "%.{precision}g" text of a finite double.</summary>
    public static string FormatG(double d, int precision)
    {
        string s = d.ToString(s_formats[precision], CultureInfo.InvariantCulture);
        return s.Replace('E', 'e');
    }

    /// <summary>
    /// Scans a number the way strtod does from <paramref name="start"/>: sign, then decimal (digits, fraction,
    /// exponent), hexadecimal ("0x", fraction, binary exponent), "inf"/"infinity" or "nan"["(...)"]. Returns the
    /// length consumed (0 when nothing is a number). <paramref name="isInteger"/> is true for plain decimal
    /// digits without fraction or exponent that fit a 64-bit integer (and are not "-0").
    /// </summary>
    public static int Scan(ReadOnlySpan<byte> s, int start, out double value, out long integer, out bool isInteger)
    {
        value = 0;
        integer = 0;
        isInteger = false;
        int i = start;
        bool negative = false;
        if (i < s.Length && (s[i] == '+' || s[i] == '-'))
        {
            negative = s[i] == '-';
            i++;
        }
        if (MatchWord(s, i, "infinity")) { value = negative ? double.NegativeInfinity : double.PositiveInfinity; return i + 8 - start; }
        if (MatchWord(s, i, "inf")) { value = negative ? double.NegativeInfinity : double.PositiveInfinity; return i + 3 - start; }
        if (MatchWord(s, i, "nan"))
        {
            int j = i + 3;
            if (j < s.Length && s[j] == '(')
            {
                int k = j + 1;
                while (k < s.Length && (char.IsAsciiLetterOrDigit((char)s[k]) || s[k] == '_')) k++;
                if (k < s.Length && s[k] == ')') j = k + 1;
            }
            value = double.NaN;
            return j - start;
        }
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            int hexLen = ScanHex(s, i + 2, out double hex);
            if (hexLen > 0)
            {
                value = negative ? -hex : hex;
                int end = i + 2 + hexLen;
                if (hex <= long.MaxValue && hex == Math.Floor(hex) && !ContainsAny(s[(i + 2)..end], (byte)'.', (byte)'p', (byte)'P'))
                {
                    integer = negative ? -(long)hex : (long)hex;
                    isInteger = !(negative && hex == 0);
                }
                return end - start;
            }
            // "0x" with no hex digits: strtod reads the "0"
            value = negative ? -0.0 : 0.0;
            return i + 1 - start;
        }
        int digitsStart = i;
        while (i < s.Length && char.IsAsciiDigit((char)s[i])) i++;
        int intDigits = i - digitsStart;
        int fracDigits = 0;
        bool plain = true;
        if (i < s.Length && s[i] == '.')
        {
            int j = i + 1;
            while (j < s.Length && char.IsAsciiDigit((char)s[j])) j++;
            fracDigits = j - i - 1;
            if (intDigits > 0 || fracDigits > 0)
            {
                i = j;
                plain = false;
            }
        }
        if (intDigits == 0 && fracDigits == 0) return 0;
        if (i < s.Length && (s[i] | 0x20) == 'e')
        {
            int j = i + 1;
            if (j < s.Length && (s[j] == '+' || s[j] == '-')) j++;
            int expStart = j;
            while (j < s.Length && char.IsAsciiDigit((char)s[j])) j++;
            if (j > expStart)
            {
                i = j;
                plain = false;
            }
        }
        var text = s[start..i];
        value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (plain && !(negative && value == 0) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            integer = n;
            isInteger = true;
        }
        return i - start;
    }

    private static bool ContainsAny(ReadOnlySpan<byte> s, byte a, byte b, byte c) => s.IndexOfAny(a, b, c) >= 0;

    private static bool MatchWord(ReadOnlySpan<byte> s, int i, string word)
    {
        if (i + word.Length > s.Length) return false;
        for (int k = 0; k < word.Length; k++)
            if ((s[i + k] | 0x20) != word[k]) return false;
        return true;
    }

    private static int ScanHex(ReadOnlySpan<byte> s, int i, out double value)
    {
        int start = i;
        value = 0;
        bool any = false;
        while (i < s.Length && HexDigit(s[i]) >= 0) { value = value * 16 + HexDigit(s[i]); i++; any = true; }
        if (i < s.Length && s[i] == '.')
        {
            int j = i + 1;
            double scale = 1.0 / 16;
            bool frac = false;
            while (j < s.Length && HexDigit(s[j]) >= 0) { value += HexDigit(s[j]) * scale; scale /= 16; j++; frac = true; }
            if (any || frac) { i = j; any = true; }
        }
        if (!any) return 0;
        if (i < s.Length && (s[i] | 0x20) == 'p')
        {
            int j = i + 1;
            bool neg = false;
            if (j < s.Length && (s[j] == '+' || s[j] == '-')) { neg = s[j] == '-'; j++; }
            int expStart = j;
            int exp = 0;
            while (j < s.Length && char.IsAsciiDigit((char)s[j])) { exp = Math.Min(exp * 10 + (s[j] - '0'), 100000); j++; }
            if (j > expStart)
            {
                value = Math.ScaleB(value, neg ? -exp : exp);
                i = j;
            }
        }
        return i - start;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
