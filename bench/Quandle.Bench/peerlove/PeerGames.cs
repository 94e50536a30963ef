using Framework;
using Quandle.Packer;
using Quandle.Platform.Assets;

namespace Quandle.Bench.PeerLove;

/// <summary>
/// Builds both sides of the peer benchmark in a work folder: the shell's game (bench/peer-love/game with the
/// script tests' start-up script and an atlas drawn here) packed by the packer into a packaged archive, and the
/// peer's game folder (bench/peer-love/love with the same shared scripts and the packed atlas page, so both draw
/// the same texture region).
/// </summary>
public sealed class PeerGames
{
    public const string AtlasName = "bench";
    public const string SpriteName = "quad";

    private PeerGames(string assets, string love, PackedSprite sprite)
    {
        AssetsDir = assets;
        LoveDir = love;
        Sprite = sprite;
    }

    /// <summary>The packaged assets folder of the shell's game (holds the password archive).</summary>
    public string AssetsDir { get; }

    /// <summary>The peer's game folder.</summary>
    public string LoveDir { get; }

    /// <summary>Where the quad's sprite lies on the atlas page.</summary>
    public PackedSprite Sprite { get; }

    /// <summary>The sprite rectangle as the peer's script reads it: "x y width height".</summary>
    public string SpriteRect => $"{Sprite.X} {Sprite.Y} {Sprite.Width} {Sprite.Height}";

    public static PeerGames Build(string repo, string work)
    {
        string bench = Path.Combine(repo, "bench", "peer-love");
        string source = Path.Combine(work, "game");
        CopyTree(Path.Combine(bench, "game"), source);
        File.Copy(Path.Combine(repo, "tests", "lua", "LuaHost.lua"), Path.Combine(source, "lua", LuaManager.StartupScript + ".lua"));
        BenchAtlas.Write(Path.Combine(source, "atlases", AtlasName));

        string output = Path.Combine(work, "packed");
        var errors = new StringWriter();
        if (PackCommand.Run([source, output], PackArchives.Writer, TextWriter.Null, errors) != 0)
            throw new InvalidOperationException("the benchmark game did not pack:\n" + errors);
        string assets = Path.Combine(work, "assets");
        Directory.CreateDirectory(assets);
        string archive = AppConfig.DataName + ".data";
        File.Copy(Path.Combine(output, archive), Path.Combine(assets, archive));

        string love = Path.Combine(work, "love");
        CopyTree(Path.Combine(bench, "love"), love);
        foreach (string shared in new[] { "Swarm.lua", "FrameMeter.lua" })
            File.Copy(Path.Combine(source, "lua", shared), Path.Combine(love, shared));
        var sprite = WritePage(Path.Combine(output, "data", "res", BundleNames.FileNameOf(AtlasName)), Path.Combine(love, "atlas.png"));
        return new PeerGames(assets, love, sprite);
    }

    /// <summary>Writes the packed atlas page as the peer's image and returns the quad's place on it.</summary>
    private static PackedSprite WritePage(string bundlePath, string pagePath)
    {
        var bundle = ResourceBundle.Open(bundlePath);
        try
        {
            var atlas = bundle.LoadAsset<AtlasAsset>(AtlasName) ?? throw new InvalidOperationException($"{bundlePath} holds no atlas '{AtlasName}'");
            File.WriteAllBytes(pagePath, atlas.Page.Data);
            return atlas.GetSprite(SpriteName) ?? throw new InvalidOperationException($"the atlas '{AtlasName}' has no sprite '{SpriteName}'");
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
