using System.Numerics;
using Extension;
using Framework;
using Quandle.Platform.Log;

namespace Quandle.Shell.Tests.Api;

public sealed class XUtilsHelperTests : IDisposable
{
    private readonly ShellFixture _shell = new(loadMainScene: false);

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128f / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("f008", 1f, 0f, 0f, 136f / 255f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    [InlineData("red", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData("##ff0000", 0f, 0f, 0f, 0f)]
    [InlineData("gg0000", 0f, 0f, 0f, 0f)]
    public void GetColorByString(string? text, float r, float g, float b, float a)
    {
        var c = XUtils.GetColorByString(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData("a/b/c.png", "c")]
    [InlineData("c.png", "c")]
    [InlineData("http://x.org/img/avatar.v2.jpg", "avatar.v2")]
    public void UrlToName(string url, string expected) => Assert.Equal(expected, XUtils.UrlToName(url));

    [Theory]
    [InlineData("noext")]
    [InlineData("dir.v1/file")]
    public void UrlToName_without_an_extension_is_an_argument_error(string url) =>
        Assert.ThrowsAny<ArgumentException>(() => XUtils.UrlToName(url));

    [Fact]
    public void Strings_and_vectors()
    {
        Assert.Equal("ab", XUtils.Substr("abc", 2));
        Assert.Equal("abc", XUtils.Substr("abc", 3));
        Assert.Equal("😀", XUtils.Substr("😀x", 2)); // UTF-16 units: the pair is two
        Assert.ThrowsAny<ArgumentException>(() => XUtils.Substr("abc", -1));
        Assert.Equal("7 of 1,000 {x}", XUtils.Format("{0} of {1:N0} {{x}}", 7, 1000));
        Assert.Equal("", XUtils.Format("", null!));

        var v = XUtils.RotateVector(new Vector3(1, 0, 5), 90);
        Assert.Equal(0f, v.X, 5);
        Assert.Equal(1f, v.Y, 5);
        Assert.Equal(5f, v.Z);
    }

    [Fact]
    public void Hashes_files_and_time()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", XUtils.MD5(""));
        Assert.Equal("15de513f281803b65daf0a61943eebc9", XUtils.MD5("Quandle ✓"));
        Assert.NotEqual(XUtils.RandomMD5(_shell.Engine.App), XUtils.RandomMD5(_shell.Engine.App));
        Assert.Matches("^[0-9a-f]{32}$", XUtils.RandomMD5(_shell.Engine.App));

        string file = Path.Combine(_shell.Folder, "f.bin");
        File.WriteAllText(file, "Quandle ✓");
        Assert.Equal(XUtils.MD5("Quandle ✓"), XUtils.MD5file(file));
        var ex = Assert.Throws<IOException>(() => XUtils.MD5file(Path.Combine(_shell.Folder, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        Assert.False(File.Exists(Path.Combine(_shell.Folder, "missing.bin")));

        Assert.Equal("Quandle ✓"u8.ToArray(), XUtils.ReadFile(file));
        Assert.Empty(XUtils.ReadFile(Path.Combine(_shell.Folder, "none")));

        double unix = XUtils.GetTime();
        Assert.InRange(unix, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    [Fact]
    public void Paths_end_with_a_slash_under_the_app_folders()
    {
        string data = _shell.Shell.DataPath;
        Assert.EndsWith("/GameFramework/", data);
        Assert.StartsWith(_shell.Engine.App.PersistentDataPath.Replace('\\', '/'), data);
        Assert.Equal(data, XUtils.DataPathOf(_shell.Engine.App));
        Assert.Equal(_shell.Engine.App.StreamingAssetsPath.Replace('\\', '/') + "/", _shell.Shell.AppPath);
        Assert.Equal(_shell.Shell.AppPath, XUtils.AppPathOf(_shell.Engine.App));
        Assert.Contains(XUtils.GetPlatform(_shell.Engine.App), new[] { 1, 2, 13 }); // the desktop players' codes
    }

    [Fact]
    public void Debug_log_follows_the_switch_and_errors_always_pass()
    {
        var shell = _shell.Shell;
        shell.Log.Filter = LogLevel.Info;
        shell.Config.IsDebug = false;
        XDebug.Log(shell, "quiet info");
        XDebug.LogError(shell, "loud error 1");
        shell.Config.IsDebug = true;
        XDebug.Log(shell, "debug info");
        XDebug.LogError(shell, "loud error 2");
        Assert.False(_shell.Log.Contains("quiet info"));
        Assert.True(_shell.Log.Contains("debug info"));
        Assert.True(_shell.Log.Contains("loud error 1"));
        Assert.True(_shell.Log.Contains("loud error 2"));
    }
}
