using Quandle.DemoArt.Art;
using Quandle.Packer;
using Quandle.Shell.Tests.Net;

namespace Quandle.Shell.Tests.Demo;

/// <summary>
/// The demo game packed as the build packs it (demo/game staged with its drawn art, then the packer), once
/// per test run, into a temporary packaged assets folder.
/// </summary>
internal static class DemoGamePack
{
    private static readonly Lazy<(string Stage, string Assets, string Pack)> s_built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The packaged assets folder holding data_v3.data.</summary>
    public static string AssetsFolder => s_built.Value.Assets;

    /// <summary>The staged game source: demo/game with the drawn art.</summary>
    public static string StageFolder => s_built.Value.Stage;

    /// <summary>The packer's output (data/ tree and archives), for making hot updates against it.</summary>
    public static string PackFolder => s_built.Value.Pack;

    private static (string Stage, string Assets, string Pack) Build()
    {
        string root = Directory.CreateTempSubdirectory("quandle-demo-pack-").FullName;
        string stage = Path.Combine(root, "source");
        string source = Path.Combine(RepoPaths.Root, "demo", "game");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(stage, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        ArtSet.Write(stage);
        string output = Path.Combine(root, "pack");
        GamePacker.Pack(new PackOptions { Source = stage, Output = output, Archives = PackArchives.Writer }, Silent);
        string assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        File.Copy(Path.Combine(output, "data_v3.data"), Path.Combine(assets, "data_v3.data"));
        return (stage, assets, output);
    }

    public static readonly IPackProgress Silent = new SilentProgress();

    private sealed class SilentProgress : IPackProgress
    {
        public void Step(int number, int total, string title) { }
        public void Item(int done, int total, string what) { }
        public void Note(string message) { }
        public void Warning(string file, string message) { }
    }
}
