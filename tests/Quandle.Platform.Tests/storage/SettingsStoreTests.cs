using Quandle.Platform.Log;
using Quandle.Platform.Storage;

namespace Quandle.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-settings-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly EngineLog _engineLog = new() { StderrEnabled = false };

    public SettingsStoreTests() => _engineLog.AddSink(_log);

    public void Dispose() => Directory.Delete(_dir, true);

    private string FilePath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_keep_their_type_across_a_reload()
    {
        var s = new SettingsStore(FilePath, _engineLog);
        s.SetInt("version", 1250);
        s.SetFloat("volume", 0.75f);
        s.SetString("name", "Päivi \"quoted\" ✓");
        s.Flush();

        var back = new SettingsStore(FilePath, _engineLog);
        Assert.Equal(1250, back.GetInt("version"));
        Assert.Equal(0.75f, back.GetFloat("volume"));
        Assert.Equal("Päivi \"quoted\" ✓", back.GetString("name"));
        Assert.Equal(7, back.GetInt("name", 7)); // a string is not an int
        Assert.Equal("x", back.GetString("missing", "x"));
        back.DeleteKey("name");
        back.Flush();
        Assert.False(new SettingsStore(FilePath, _engineLog).HasKey("name"));
    }

    [Fact]
    public void A_crash_during_a_write_leaves_the_previous_values()
    {
        bool crash = false;
        var s = new SettingsStore(FilePath, _engineLog, (path, content) => AtomicFile.WriteAllBytes(path, content, tmp =>
        {
            if (!crash) return;
            // The process dies here: half the new content is on disk, the rename never happens.
            var bytes = File.ReadAllBytes(tmp);
            File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            throw new IOException("simulated crash");
        }));
        s.SetInt("com.mirefox.quandle", 1250);
        s.Flush();

        crash = true;
        s.SetInt("com.mirefox.quandle", 9999);
        s.SetString("other", "new");
        s.Flush();

        var afterCrash = new SettingsStore(FilePath, _engineLog);
        Assert.Equal(1250, afterCrash.GetInt("com.mirefox.quandle"));
        Assert.False(afterCrash.HasKey("other"));
        Assert.False(_log.Contains("damaged"));
    }

    [Theory]
    [InlineData("{\"a\": {\"type\": \"int\", \"val")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": {\"type\": \"colour\", \"value\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"a\": {\"value\": 1}}")]
    [InlineData("{\"a\": {\"type\": \"int\"}}")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"5\"}}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1e40}}")]
    public void A_damaged_file_is_reported_set_aside_and_replaced(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new SettingsStore(FilePath, _engineLog);
        Assert.False(s.HasKey("a"));
        Assert.True(_log.Contains("is damaged"));
        Assert.True(File.Exists(FilePath + ".bad"));

        s.SetInt("a", 1);
        s.Flush();
        Assert.Equal(1, new SettingsStore(FilePath, _engineLog).GetInt("a"));
    }
}
