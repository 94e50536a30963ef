using Quandle.DemoArt.Art;
using Quandle.Packer;

namespace Quandle.Bench.Soak;

/// <summary>The demo game packed as the build packs it: demo/game staged with its drawn art, then the packer, into a packaged assets folder.</summary>
internal static class DemoGameBuild
{
    /// <summary>Packs the game under <paramref name="work"/> and gives the assets folder that holds data_v3.data.</summary>
    public static string Pack(string work)
    {
        string stage = Path.Combine(work, "source");
        string source = Path.Combine(RepoRoot(), "demo", "game");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(stage, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        ArtSet.Write(stage);
        string output = Path.Combine(work, "pack");
        GamePacker.Pack(new PackOptions { Source = stage, Output = output, Archives = PackArchives.Writer }, new SilentProgress());
        string assets = Path.Combine(work, "assets");
        Directory.CreateDirectory(assets);
        File.Copy(Path.Combine(output, "data_v3.data"), Path.Combine(assets, "data_v3.data"));
        return assets;
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root (Quandle.slnx) is not above " + AppContext.BaseDirectory);
    }

    private sealed class SilentProgress : IPackProgress
    {
        public void Step(int number, int total, string title) { }
        public void Item(int done, int total, string what) { }
        public void Note(string message) { }
        public void Warning(string file, string message) { }
    }
}
