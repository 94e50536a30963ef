using System.Globalization;
using System.Numerics;
using Extension;

namespace Quandle.Shell.Tests.Api;

public sealed class XUtilsFormattingTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(-9999, "-9999")]
    [InlineData(10000, "10K")]
    [InlineData(-10000, "-10K")]
    [InlineData(123456, "123.46K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1500000, "1.5M")]
    [InlineData(-2345678, "-2.35M")]
    [InlineData(1234567890, "1.23B")]
    [InlineData(12125, "12.12K")] // 12.125 is exact in binary: the half goes to the even digit
    [InlineData(12135, "12.13K")] // 12.135 is held as 12.13499...: rounding goes by the value held
    [InlineData(long.MaxValue, "9223372036.85B")]
    public void FormatNumber(long n, string expected) => Assert.Equal(expected, XUtils.FormatNumber(n));

    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(15999, "15K")]
    [InlineData(999999, "999K")]
    [InlineData(-2500000, "-2M")]
    [InlineData(1999999999, "1B")]
    public void FormatToInteger(long n, string expected) => Assert.Equal(expected, XUtils.FormatToInteger(n));

    [Theory]
    [InlineData(123456, "123,456")]
    [InlineData(999999, "999,999")]
    [InlineData(-999999, "-999,999")]
    [InlineData(1000000, "1M")]
    [InlineData(2500000000, "2,500M")]
    public void FormatToMillion(long n, string expected) => Assert.Equal(expected, XUtils.FormatToMillion(n));

    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(9999.5, "9999.5")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(-9999.99, "-9999.99")]
    [InlineData(10000.0, "10K")]
    [InlineData(123456.789, "123.46K")]
    [InlineData(1000000.0, "1M")]
    [InlineData(2500000000.0, "2.5B")]
    public void FormatToDouble(double n, string expected) => Assert.Equal(expected, XUtils.FormatToDouble(n));

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-1000, "-1,000")]
    [InlineData(12, "12")]
    public void NumberToString(long n, string expected) => Assert.Equal(expected, XUtils.NumberToString(n));

    [Theory]
    [InlineData(0f, "0K")]
    [InlineData(512f, "512K")]
    [InlineData(1000f, "1000K")]
    [InlineData(1000.5f, "1M")]
    [InlineData(1536f, "1.5M")]
    [InlineData(12.25f, "12.25K")]
    [InlineData(250000f, "250M")]
    public void FormatSize(float kb, string expected) => Assert.Equal(expected, XUtils.FormatSize(kb));

    [Theory]
    [InlineData("1.5k", 1500)]
    [InlineData("2,500", 2500)]
    [InlineData("3MK", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1.23B", 1.23e9)]
    [InlineData("2t", 2e12)]
    [InlineData("-4.5M", -4.5e6)]
    [InlineData("123,456.5", 123456.5)]
    public void StringToNumber(string? text, double expected) => Assert.Equal(expected, XUtils.StringToNumber(text), 6);

    [Fact]
    public void Formatting_ignores_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,234,567", XUtils.NumberToString(1234567));
            Assert.Equal("1.5M", XUtils.FormatNumber(1500000));
            Assert.Equal(1500, XUtils.StringToNumber("1.5K"));
            Assert.Equal("3.14", XUtils.Format("{0}", 3.14));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
