using Extension;

namespace Framework;

/// <summary>The start-up texts, keyed by their Chinese source text, in English or Indonesian by the device language.</summary>
public static class UITextUtils
{
    private static readonly Dictionary<string, string> s_english = new(StringComparer.Ordinal)
    {
        ["正在解压游戏资源...不需要消耗流量"] = "Extracting the files...Not consuming your network traffic.",
        ["游戏资源加载失败..."] = "Failed to load the game...",
        ["游戏资源解压完成"] = "Extract the files successfully",
        ["正在下载游戏资源..."] = "Downloading files...",
        ["正在检测游戏版本..."] = "Checking for update...",
        ["游戏资源下载失败..."] = "Failed to download the files...",
        ["正在启动游戏..."] = "Starting...",
        ["首次进入游戏需要初始化游戏资源,此过程不需要消耗流量"] = "First time entering game need to initialize game resources, this process doesn\u2019t need data",
        ["系统提示"] = "System Hint",
        ["取消"] = "Cancel",
        ["确认"] = "Confirm",
    };

    private static readonly Dictionary<string, string> s_indonesian = new(StringComparer.Ordinal)
    {
        ["正在解压游戏资源...不需要消耗流量"] = "Lagi dekompresi file game...Nggak makan data kok",
        ["游戏资源加载失败..."] = "Gagal loading file game nih...",
        ["游戏资源解压完成"] = "Selesai dekompresi file game",
        ["正在下载游戏资源..."] = "Lagi download file game ya...",
        ["正在检测游戏版本..."] = "Lagi periksa versi game...",
        ["游戏资源下载失败..."] = "Gagal download file game...",
        ["正在启动游戏..."] = "Lagi memulai game...",
        ["首次进入游戏需要初始化游戏资源,此过程不需要消耗流量"] = "Pertama kali masuk game perlu inisialisasi resources game, proses ini tidak perlu data",
        ["系统提示"] = "Tips Sistem",
        ["取消"] = "Batal",
        ["确认"] = "Yakin",
    };

    /// <summary>The start-up text of that Chinese key in the shell's device language (English unless it is Indonesian).</summary>
    public static string Get(ShellContext shell, string str)
    {
        var table = XDevice.GetLanguageName(shell) == "id" ? s_indonesian : s_english;
        return table.TryGetValue(str, out var text) ? text : str;
    }
}
