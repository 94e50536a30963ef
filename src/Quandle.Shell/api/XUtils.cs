using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Scene;
using Color = Quandle.Platform.Render.Color;

namespace Extension;

/// <summary>Paths, hashes, time, files, number formatting and small string, colour and vector helpers.</summary>
public static partial class XUtils
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ----- paths and platform -----

    /// <summary>The writable root: the per-user app data directory, then "/GameFramework/".</summary>
    public static string DataPathOf(AppEnvironment app) => app.PersistentDataPath.Replace('\\', '/').TrimEnd('/') + "/GameFramework/";

    /// <summary>The packaged assets directory followed by "/".</summary>
    public static string AppPathOf(AppEnvironment app) => app.StreamingAssetsPath.Replace('\\', '/').TrimEnd('/') + "/";

    public static int GetPlatform(AppEnvironment app) => (int)app.Platform;

    // ----- hashes, time and files -----

    public static string MD5(string source) => Hex(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    public static string MD5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Hex(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>A fresh random token: the MD5 of local ticks, the device identifier and a random number.</summary>
    public static string RandomMD5(AppEnvironment app)
    {
        string text = DateTime.Now.Ticks.ToString(Invariant) + app.DeviceUniqueIdentifier
            + RandomNumberGenerator.GetInt32(0, int.MaxValue).ToString(Invariant);
        return MD5(text);
    }

    /// <summary>Seconds since 1970-01-01 UTC with the clock's full tick resolution.</summary>
    public static double GetTime() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>The whole file as bytes; a missing file gives no bytes rather than an error.</summary>
    public static byte[] ReadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    // ----- number formatting -----

    public static string FormatNumber(long num)
    {
        if (num >= -9999 && num <= 9999) return num.ToString(Invariant);
        double x = num;
        if (num >= -999999 && num <= 999999) return DecimalText.RoundHalfEven(x / 1000, 2) + "K";
        if (num >= -999999999 && num <= 999999999) return DecimalText.RoundHalfEven(x / 1000000, 2) + "M";
        return DecimalText.RoundHalfEven(x / 1000000000, 2) + "B";
    }

    public static string FormatToInteger(long num)
    {
        if (num >= -9999 && num <= 9999) return num.ToString(Invariant);
        if (num >= -999999 && num <= 999999) return (num / 1000).ToString(Invariant) + "K";
        if (num >= -999999999 && num <= 999999999) return (num / 1000000).ToString(Invariant) + "M";
        return (num / 1000000000).ToString(Invariant) + "B";
    }

    public static string FormatToMillion(long num)
    {
        if (num >= -999999 && num <= 999999) return num.ToString("N0", Invariant);
        return (num / 1000000).ToString("N0", Invariant) + "M";
    }

    public static string FormatToDouble(double num)
    {
        if (num > -10000 && num < 10000) return DecimalText.Shortest(num);
        if (num > -1000000 && num < 1000000) return DecimalText.RoundHalfEven(num / 1000, 2) + "K";
        if (num > -1000000000 && num < 1000000000) return DecimalText.RoundHalfEven(num / 1000000, 2) + "M";
        return DecimalText.RoundHalfEven(num / 1000000000, 2) + "B";
    }

    public static string NumberToString(long num) => num.ToString("N0", Invariant);

    /// <summary>A size in kilobytes as "512K" or, above 1000, megabytes with one decimal ("1.5M"); base 1000.</summary>
    public static string FormatSize(float size)
    {
        if (size > 1000f)
        {
            float mb = size * 0.001f;
            return DecimalText.RoundHalfEven(mb, 1) + "M";
        }
        return DecimalText.Shortest(size) + "K";
    }

    /// <summary>Reads back what the formatters write ("1.5K", "2,500", "3M"); anything unparsable is 0.</summary>
    public static double StringToNumber(string? source)
    {
        if (string.IsNullOrEmpty(source)) return 0;
        string text = source.ToUpperInvariant().Replace(",", string.Empty);
        ReadOnlySpan<(string Suffix, double Factor)> suffixes = [("T", 1e12), ("B", 1e9), ("M", 1e6), ("K", 1e3)];
        foreach (var (suffix, factor) in suffixes)
        {
            if (!text.Contains(suffix, StringComparison.Ordinal)) continue;
            string rest = text.Replace(suffix, string.Empty);
            return TryParse(rest, out double v) ? v * factor : 0;
        }
        return TryParse(text, out double plain) ? plain : 0;
    }

    private static bool TryParse(string s, out double v) => double.TryParse(s, NumberStyles.Float, Invariant, out v);

    // ----- strings, colours and vectors -----

    public static string Substr(string strText, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        return length < strText.Length ? strText.Substring(0, length) : strText;
    }

    /// <summary>The file name between the last "/" and the last "." of a URL or path.</summary>
    public static string UrlToName(string spriteName)
    {
        int start = spriteName.LastIndexOf('/') + 1;
        int dot = spriteName.LastIndexOf('.');
        int length = dot - start;
        if (length < 0)
            throw new ArgumentOutOfRangeException(nameof(spriteName), spriteName, "the name has no extension after its last '/'");
        return spriteName.Substring(start, length);
    }

    public static string Format(string text, params object?[] args)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Format(Invariant, text, args);
    }

    /// <summary>An HTML hexadecimal colour with an optional "#"; empty gives white, unparsable gives (0, 0, 0, 0).</summary>
    public static Color GetColorByString(string? colorString)
    {
        if (string.IsNullOrEmpty(colorString)) return Color.White;
        return TryParseHtmlColor(colorString.StartsWith('#') ? colorString : "#" + colorString, out var c) ? c : default;
    }

    internal static bool TryParseHtmlColor(string text, out Color color)
    {
        color = default;
        if (text.Length < 2 || text[0] != '#') return false;
        ReadOnlySpan<char> hex = text.AsSpan(1);
        int perChannel;
        switch (hex.Length)
        {
            case 3: case 4: perChannel = 1; break;
            case 6: case 8: perChannel = 2; break;
            default: return false;
        }
        Span<float> ch = stackalloc float[4] { 1, 1, 1, 1 };
        int channels = hex.Length / perChannel;
        for (int i = 0; i < channels; i++)
        {
            var part = hex.Slice(i * perChannel, perChannel);
            if (!int.TryParse(part, NumberStyles.AllowHexSpecifier, Invariant, out int v)) return false;
            if (perChannel == 1) v = v * 17;
            ch[i] = v / 255f;
        }
        color = new Color(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    /// <summary>Turns a vector about the z axis; a positive angle turns x toward y.</summary>
    public static Vector3 RotateVector(Vector3 target, float angle)
    {
        double rad = angle * Math.PI / 180.0;
        double c = Math.Cos(rad), s = Math.Sin(rad);
        return new Vector3((float)(target.X * c - target.Y * s), (float)(target.X * s + target.Y * c), target.Z);
    }
}
