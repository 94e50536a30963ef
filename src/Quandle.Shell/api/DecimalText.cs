using System.Globalization;
using System.Numerics;

namespace Extension;

/// <summary>
/// Decimal rounding on the exact binary value of a double (halves to even), and the shortest text of
/// the rounded result: no exponent, no trailing zeros, no point for a whole value.
/// </summary>
internal static class DecimalText
{
    public static string RoundHalfEven(double value, int decimals)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return value.ToString(CultureInfo.InvariantCulture);
        BigInteger scale = BigInteger.Pow(10, decimals);
        bool negative = value < 0;
        long bits = BitConverter.DoubleToInt64Bits(Math.Abs(value));
        int exponent = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0) exponent = 1; else mantissa |= 1L << 52;
        exponent -= 1075; // value = mantissa * 2^exponent

        BigInteger scaled = new BigInteger(mantissa) * scale;
        BigInteger n;
        if (exponent >= 0)
        {
            n = scaled << exponent;
        }
        else
        {
            BigInteger denominator = BigInteger.One << -exponent;
            n = BigInteger.DivRem(scaled, denominator, out BigInteger rem);
            int cmp = (rem * 2).CompareTo(denominator);
            if (cmp > 0 || (cmp == 0 && !n.IsEven)) n += 1;
        }

        BigInteger whole = BigInteger.DivRem(n, scale, out BigInteger frac);
        string text = whole.ToString(CultureInfo.InvariantCulture);
        if (!frac.IsZero)
        {
            string digits = frac.ToString(CultureInfo.InvariantCulture).PadLeft(decimals, '0').TrimEnd('0');
            text = text + "." + digits;
        }
        return negative && !n.IsZero ? "-" + text : text;
    }

    /// <summary>A double with up to 15 significant digits, as the scripts expect to read it back.</summary>
    public static string Shortest(double value) => Trim(value.ToString("G15", CultureInfo.InvariantCulture));

    /// <summary>A float with up to 7 significant digits.</summary>
    public static string Shortest(float value) => Trim(value.ToString("G7", CultureInfo.InvariantCulture));

    private static string Trim(string s)
    {
        if (s.Contains('E')) s = decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }
}
