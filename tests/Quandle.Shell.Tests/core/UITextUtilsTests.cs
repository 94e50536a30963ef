using Extension;
using Framework;
using Quandle.Platform.App;
using Quandle.Platform.Scene;

namespace Quandle.Shell.Tests.Core;

public sealed class UITextUtilsTests
{
    private static void WithLanguage(string language, Action<ShellContext> check)
    {
        string dir = Directory.CreateTempSubdirectory("quandle-lang-").FullName;
        try
        {
            var engine = new Engine(new EngineOptions { App = new AppEnvironment { PersistentDataPath = dir, SystemLanguage = language } });
            check(new ShellContext(engine));
            engine.Shutdown();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("English", "en", "正在检测游戏版本...", "Checking for update...")]
    [InlineData("Indonesian", "id", "正在检测游戏版本...", "Lagi periksa versi game...")]
    [InlineData("Chinese", "en", "确认", "Confirm")]
    [InlineData("Indonesian", "id", "确认", "Yakin")]
    [InlineData("English", "en", "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量", "First time entering game need to initialize game resources, this process doesn\u2019t need data")]
    [InlineData("Indonesian", "id", "Download error!", "Download error!")]
    [InlineData("English", "en", "Download error!", "Download error!")]
    public void Start_up_texts_follow_the_device_language(string language, string name, string key, string expected) =>
        WithLanguage(language, shell =>
        {
            Assert.Equal(name, XDevice.GetLanguageName(shell));
            Assert.Equal(expected, UITextUtils.Get(shell, key));
        });

    [Theory]
    [InlineData("Indonesian", 20)]
    [InlineData("English", 10)]
    [InlineData("Chinese", 6)]
    [InlineData("Klingon", 42)]
    public void Language_codes_follow_the_numbering(string language, int code) =>
        WithLanguage(language, shell => Assert.Equal(code, XDevice.GetLanguageCode(shell)));
}
