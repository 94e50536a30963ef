using System.Text;
using Framework;

namespace Quandle.Shell.Tests.Core;

public sealed class ConfigTests
{
    [Fact]
    public void Build_constants_and_settings_have_their_values()
    {
        Assert.Equal("data_v3", AppConfig.DataName);
        Assert.Equal("1250", AppConfig.VersionCode);
        Assert.Matches("^[0-9a-f]{16}$", ConstMap.SecretKey);
        Assert.Matches("^[0-9a-f]{32}$", AppConfig.PackageId);
        var config = new RunSettings(BuildSettings.Embedded);
        Assert.Equal("http://" + BuildSettings.Embedded.ApiHost + "/api.php", config.HttpUrl);
        Assert.Equal("http://" + BuildSettings.Embedded.ApiHost + "/report.php", config.EventUrl);
        Assert.True(config.IsTrans);
        Assert.False(config.IsDebug);
    }

    [Theory]
    [InlineData("{\"PackageId\":\"9d4e2b7a1c6f3e8d0a5b2c7e9f1d4a63\",\"ApiHost\":\"h\"}", "SecretKey")]
    [InlineData("{\"SecretKey\":\"5F3A9C1E7B2D4068\",\"PackageId\":\"9d4e2b7a1c6f3e8d0a5b2c7e9f1d4a63\",\"ApiHost\":\"h\"}", "SecretKey must be 16 lowercase")]
    [InlineData("{\"SecretKey\":\"5f3a9c1e7b2d4068\",\"PackageId\":\"short\",\"ApiHost\":\"h\"}", "PackageId")]
    [InlineData("{\"SecretKey\":\"5f3a9c1e7b2d4068\",\"PackageId\":\"9d4e2b7a1c6f3e8d0a5b2c7e9f1d4a63\"}", "ApiHost")]
    public void Bad_build_settings_name_the_field(string json, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => BuildSettings.Parse(new MemoryStream(Encoding.UTF8.GetBytes(json))));
        Assert.Contains(expected, ex.Message);
    }
}
