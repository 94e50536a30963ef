/*
 * Packs a small fixture game with GamePacker and checks the result as files, as an installed game
 * and as reported errors. Every test works on its own copy of the game in a temporary folder, so
 * it may edit or break the source freely. Most tests go through Pack, which fixes the source and
 * the test components and leaves the other options to the caller. Archives are then unpacked with
 * the shell's own ZipFileUtility, and in the first test loaded by its resource manager.
 * RecordingProgress collects the notes and warnings that the assertions read.
 */
using System.Text;
using Extension;
using Framework;
using KeraLua;
using Quandle.Packer;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Shell.Tests;
using Quandle.Shell.Tests.Resources;

namespace Quandle.Tools.Tests.Packer;

public sealed class PackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this folder is never shared
    /// between tests.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("quandle-pack-").FullName;
    /// <summary>
    /// Maps the component types named in the fixture's templates to their loaders; without it
    /// packing fails with an unknown component type.
    /// </summary>
    private readonly ComponentLoaderRegistry _components = TestImage.Registry();
    private readonly EngineLog _log = new() { StderrEnabled = false };

    public PackerTests()
    {
        // The fixture is copied from the build output, which keeps edits made by a test away from
        // the files later tests start from.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "packer", "fixture-game"), Source);
    }

    public void Dispose()
    {
        // A file still held open raises IOException on deletion; that is ignored so that cleaning
        // up cannot fail a test that passed.
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    private string Source => Path.Combine(_work, "game");

    private string Out(string name = "out") => Path.Combine(_work, name);

    /// <summary>
    /// Callers that read Archive or HotUpdate from the result must pass archives: true, since
    /// otherwise no archive writer is set. With since, the folder of an earlier pack is the base
    /// that the hot update is compared with.
    /// </summary>
    private PackResult Pack(string output, string? since = null, bool byteCode = false, RecordingProgress? progress = null, bool archives = false) =>
        GamePacker.Pack(new PackOptions
        {
            Source = Source, Output = output, Since = since, ByteCode = byteCode, Components = _components,
            Archives = archives ? new ZipArchiveWriter() : null,
        }, progress ?? new RecordingProgress());

    /// <summary>
    /// Follows one pack the whole way: output files, installation, texts, audio, templates with
    /// their atlas sprites, a remote pack, and finally unloading until nothing is held.
    /// </summary>
    [Fact]
    public void APackedGameLoadsAndInstantiatesThroughTheResourceManager()
    {
        var progress = new RecordingProgress();
        var result = Pack(Out(), progress: progress, archives: true);
        Assert.Equal(8, result.Bundles);
        Assert.Contains("languages/language_en.txt: line ends changed from LF to CR LF", progress.Notes);
        Assert.Contains(progress.Notes, n => n.StartsWith("atlas common: 3 sprites on a 64 x 64 page", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(result.DataFolder, "data_v3.txt")));
        // Without byteCode the 64-bit folder holds the script's source text, byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "lua/game/Main.lua")), File.ReadAllBytes(Path.Combine(result.DataFolder, "lua64/game/Main.lua")));
        Assert.True(File.Exists(Path.Combine(result.DataFolder, "lua/Version.lua")));
        // A bundle of a remote pack goes to its own folder under packs and must stay out of the
        // main data tree, or it would be installed with the game.
        Assert.True(File.Exists(Path.Combine(result.Output, "packs/cards/res/cardtable.ass")));
        Assert.False(File.Exists(Path.Combine(result.DataFolder, "res/cardtable.ass")));

        // Installed the way the shell installs it: the password archive unpacked into the data directory.
        using var f = new ResFixture("Indonesian");
        // Unpacking comes before Initialize, which needs the installed files, and the component
        // loaders are set before the first template is loaded.
        Assert.True(ZipFileUtility.Decompress(f.Shell.Log, result.Archive!, f.Shell.DataPath));
        Assert.Equal(File.ReadAllBytes(Path.Combine(result.DataFolder, "res/loginview.ass")), File.ReadAllBytes(f.Shell.DataPath + "res/loginview.ass"));
        f.Res.Components = _components;
        f.Res.Initialize();

        Assert.Equal("Masuk", f.Res.GetText("Login"));
        Assert.Equal("Selamat datang\nkembali", f.Res.GetText("Welcome\nback"));
        // Loading another language changes what the same key returns: "Welcome\nback" was
        // Indonesian above and is English from here on.
        f.Res.LoadLanguage("language_en");
        Assert.Equal("Good to see you\nagain", f.Res.GetText("Welcome\nback"));
        Assert.Equal(new[] { "damn", "heck\nno" }, f.Res.LoadChatVulgarChars("chatwords"));
        Assert.Equal(22050, f.Res.LoadAudioClip("click")!.Frequency);

        var template = f.Res.LoadTemplate("LoginView")!;
        Assert.Equal(new[] { "bg_login.ass", "common.ass" }, f.Res.manifest.GetAllDependencies("loginview.ass").Order());
        // Loading one template also brings in the bundles it depends on, so three bundles are held
        // although only LoginView was asked for.
        Assert.Equal(new[] { "bg_login.ass", "common.ass", "loginview.ass" }, f.Res.assets.Keys.Order());
        var view = template.Instantiate(f.Engine);
        Assert.Equal(5, view.Find("Panel/Ok")!.Layer);
        var ok = view.Find("Panel/Ok")!.GetComponent<TestSprite>()!.Sprite!;
        Assert.Equal((40, 16), (ok.Width, ok.Height));
        var cancel = view.Find("Panel/Cancel")!.GetComponent<TestSprite>()!.Sprite!;
        Assert.Equal((24, 16, new SpriteEdges(3, 2, 3, 2)), (cancel.Width, cancel.Height, cancel.Padding));  // trimmed to its red rectangle
        Assert.Equal(new SpriteEdges(4, 4, 4, 4), view.Find("Panel")!.GetComponent<TestSprite>()!.Sprite!.Border);
        Assert.Equal((32, 18), (view.Find("Background")!.GetComponent<TestImage>()!.Texture!.Width, view.Find("Background")!.GetComponent<TestImage>()!.Texture!.Height));

        // The page really holds the sprite's pixels where the table says.
        var atlas = f.Res.assets["common.ass"].LoadAsset<AtlasAsset>("common")!;
        var page = PngDecoder.Decode(atlas.Page.Data);
        // X and Y come from the atlas table and point at the trimmed sprite, so this pixel must
        // have the rectangle's colour. A mismatch means that the table and the page disagree.
        Assert.Equal(0xC62828FFu, page.PixelAt(cancel.X, cancel.Y));

        // A remote pack installs next to the resources; its template finds the atlas of the main bundles.
        Assert.True(ZipFileUtility.Decompress(f.Shell.Log, Path.Combine(result.Output, "packs/cards.data"), f.Shell.DataPath));
        Assert.Equal("CardTable", f.Res.LoadTemplate("CardTable")!.Instantiate(f.Engine).Name);
        // LoginView and CardTable each hold the shared atlas once. Unloading both brings the count
        // from 2 to 0, which is why the asset table must be empty at the end.
        Assert.Equal(2, f.Res.refCount["common.ass"]);

        f.Res.UnloadAsset("LoginView", true);
        f.Res.UnloadAsset("CardTable", true);
        Assert.Empty(f.Res.assets);
    }

    [Fact]
    public void TheSameSourcePacksToTheSameBytesAndAHotUpdateCarriesOnlyWhatChanged()
    {
        var first = Pack(Out("v1"), archives: true);
        // Packing the unchanged source against the first output gives an empty file list and no
        // hot update archive at all.
        var again = Pack(Out("v1b"), since: first.Output, archives: true);
        Assert.Empty(again.HotUpdateFiles);
        Assert.Null(again.HotUpdate);

        // The new template has no components, so CardTable no longer depends on any bundle.
        File.WriteAllText(Path.Combine(Source, "templates/CardTable.json"), """{ "format": 1, "root": { "name": "CardTable", "active": false } }""");
        // One edited script counts twice in the list below, because the lua and lua64 folders each
        // carry a copy of it.
        File.AppendAllText(Path.Combine(Source, "lua/game/Main.lua"), "\n-- changed\n");
        var second = Pack(Out("v2"), since: first.Output, archives: true);
        // CardTable lives in a remote pack: it changes the manifest (its dependencies went), not the data tree.
        Assert.Equal(new[] { "lua/game/Main.lua", "lua64/game/Main.lua", "res/res" }, second.HotUpdateFiles.Order());

        // Unpacked over the first version, the hot update gives exactly the second version's data tree.
        string installed = Path.Combine(_work, "installed");
        // The order matters: the full archive first, then the hot update over it, both with the
        // same process width.
        Assert.True(ZipFileUtility.Decompress(_log, first.Archive!, installed, is64Bit: false));
        Assert.True(ZipFileUtility.Decompress(_log, second.HotUpdate!, installed, is64Bit: false));
        // The second version's tree is the reference here. Removed lists the files that only the
        // reference has, and Changed those whose content differs.
        var diff = HotUpdateDiff.Compare(second.DataFolder, installed);
        Assert.Empty(diff.Changed);
        Assert.All(diff.Removed, f => Assert.StartsWith("lua64/", f));   // a 32-bit install keeps only lua/
    }

    /// <summary>
    /// Each row holds a label, an action that damages the source, the file the error must name and
    /// a part of its reason. The actions get the source folder as an argument because this property
    /// is static and cannot reach the test's own folder. A clash arises from lower-cased bundle
    /// names: textures/LoginView.jpg and the template LoginView both become loginview.ass, and the
    /// error is filed under the template. In the remote pack case, bg_login moves into the pack
    /// 'cards' while LoginView, which stays in the main bundles, still needs it.
    /// </summary>
    public static TheoryData<string, Action<string>, string, string> BadSources => new()
    {
        { "missing atlas", s => Edit(s, "templates/LoginView.json", t => t.Replace("\"atlas\": \"common\", \"sprite\": \"btn_ok\"", "\"atlas\": \"comon\", \"sprite\": \"btn_ok\"")),
          "templates/LoginView.json", "node 'LoginView/Panel/Ok', field 'components[0].atlas': TestSprite: the game source has no atlas named 'comon'" },
        { "broken PNG", s => File.WriteAllBytes(Path.Combine(s, "atlases/common/btn_ok.png"), File.ReadAllBytes(Path.Combine(s, "atlases/common/btn_ok.png"))[..60]),
          "atlases/common/btn_ok.png", "broken PNG: the PNG file is truncated" },
        { "name clash", s => File.Copy(Path.Combine(s, "textures/bg_login.jpg"), Path.Combine(s, "textures/LoginView.jpg")),
          "templates/LoginView.json", "name clash: textures/LoginView.jpg would share the bundle 'loginview.ass'" },
        { "broken WAV", s => File.WriteAllBytes(Path.Combine(s, "audio/click.wav"), File.ReadAllBytes(Path.Combine(s, "audio/click.wav"))[..500]),
          "audio/click.wav", "broken audio: the WAV data chunk is truncated" },
        { "Lua syntax", s => File.WriteAllText(Path.Combine(s, "lua/game/Main.lua"), "function Main.Start(\n  return 1\nend\n"),
          "lua/game/Main.lua", "Lua syntax error: lua/game/Main.lua:2:" },
        { "main needs a pack", s => Edit(s, "game.json", t => t.Replace("[\"CardTable\"]", "[\"CardTable\", \"bg_login\"]")),
          "templates/LoginView.json", "needs 'bg_login.ass' of the remote pack 'cards'" },
        { "unknown folder", s => Directory.CreateDirectory(Path.Combine(s, "template")),
          "template", "not part of a game source" },
        { "sprite border on nothing", s => Edit(s, "atlases/common/atlas.json", t => t.Replace("\"panel\"", "\"panels\"")),
          "atlases/common/atlas.json", "sets a border for the sprite 'panels', which the atlas does not have" },
        { "no start-up script", s => File.Delete(Path.Combine(s, "lua/LuaHost.lua")),
          "lua/LuaHost.lua", "missing: the shell runs it first when it starts the scripts" },
        { "no Version", s => File.Delete(Path.Combine(s, "lua/Version.lua")),
          "lua/Version.lua", "missing: the shell runs it at start-up and calls Version.OnVersion" },
    };

    [Fact]
    public void A_require_that_finds_no_module_is_a_warning_with_file_and_line()
    {
        File.WriteAllText(Path.Combine(Source, "lua/game/Net.lua"), string.Join("\n",
            "local json = require(\"cjson.safe\")",          // a library of the shell
            "local core = require 'socket.core'",
            "local s = require \"string\"",                  // Lua's own
            "require \"game.Main\"",                         // a script of the game
            "require(\"game/Main\")",
            "local ui = require \"game.Missing\"",           // line 6
            "-- require \"in.a.comment\"",
            "local text = \"require 'in.a.string'\"",
            "local ok, extra = pcall(require, \"optional\")", // optional on purpose
            "local name = 'x' require(name)",                 // computed
            "local lfs = require(",
            "  \"lfs\")",                                     // line 11, where require is
            "--[[ require \"long.comment\" ]] local t = {}",
            "t.require \"a.field\""));
        var progress = new RecordingProgress();
        Pack(Out(), progress: progress);
        // Cutting at the first ": " leaves the file and line, as the colon before the line number
        // has no space after it. For the call split over two lines the number is that of the word
        // require, 11, and not that of its argument.
        Assert.Equal(new[] { "lua/game/Net.lua:6", "lua/game/Net.lua:11" }, progress.Warnings.Select(w => w[..w.IndexOf(": ", StringComparison.Ordinal)]));
        Assert.StartsWith("lua/game/Net.lua:6: require \"game.Missing\" finds neither lua/game/Missing.lua nor a library of the shell (", progress.Warnings[0]);
        // The warning lists the libraries the shell provides, so a misspelt name can be compared
        // with the real ones.
        Assert.Contains("cjson.safe", progress.Warnings[0]);
        Assert.Contains("socket.core", progress.Warnings[0]);
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadInputIsReportedWithTheFileAndLeavesTheOutputAlone(string what, Action<string> breakIt, string file, string reason)
    {
        // A good pack is made first, so that the failing run has an earlier output it could
        // damage.
        var earlier = Pack(Out());
        byte[] marker = File.ReadAllBytes(Path.Combine(earlier.Output, OutputFolder.MarkerFile));
        breakIt(Source);
        var ex = Assert.Throws<PackFailedException>(() => Pack(Out()));
        // Any matching error will do, since one broken file may cause more than one; the label
        // only serves the failure message.
        Assert.True(ex.Errors.Any(e => e.File == file && e.Reason.Contains(reason)), $"{what}: {ex.Message}");
        Assert.Equal(marker, File.ReadAllBytes(Path.Combine(earlier.Output, OutputFolder.MarkerFile)));
        Assert.True(File.Exists(Path.Combine(earlier.DataFolder, "res/loginview.ass")));
        // Nothing but the source and the earlier output may remain, so a failed run must also
        // clear away any working folder it made beside them.
        Assert.Equal(new[] { "game", "out" }, Directory.EnumerateFileSystemEntries(_work).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Builds its own tiny game and sets no Components, so the template is checked by the packer's
    /// default loaders, which know LuaBehaviour. The fixture game would not do, because its
    /// templates use the test components.
    /// </summary>
    [Fact]
    public void TheShellsComponentsPackATemplateBehaviourAndNameTheFileOfABadOne()
    {
        string source = Path.Combine(_work, "lobby");
        Directory.CreateDirectory(Path.Combine(source, "templates"));
        Directory.CreateDirectory(Path.Combine(source, "lua", "lobby"));
        // LuaHost.lua and Version.lua have to exist in every game source, or the pack fails for
        // that reason before the template matters.
        File.WriteAllText(Path.Combine(source, "lua", "LuaHost.lua"), "");
        File.WriteAllText(Path.Combine(source, "lua", "Version.lua"), "Version = { OnVersion = function() end }");
        File.WriteAllText(Path.Combine(source, "lua", "lobby", "Main.lua"), "");
        string template = Path.Combine(source, "templates", "LobbyView.json");
        File.WriteAllText(template, """{ "format": 1, "root": { "name": "LobbyView", "components": [ { "type": "LuaBehaviour", "luaModule": "lobby.Main" } ] } }""");
        var options = new PackOptions { Source = source, Output = Out() };
        var result = GamePacker.Pack(options, new RecordingProgress());
        Assert.True(File.Exists(Path.Combine(result.DataFolder, "res/lobbyview.ass")));

        // The same options are used again, so this run differs from the successful one only in its
        // empty module name.
        File.WriteAllText(template, """{ "format": 1, "root": { "name": "LobbyView", "components": [ { "type": "LuaBehaviour", "luaModule": "" } ] } }""");
        var ex = Assert.Throws<PackFailedException>(() => GamePacker.Pack(options, new RecordingProgress()));
        var error = Assert.Single(ex.Errors);
        Assert.Equal("templates/LobbyView.json", error.File);
        Assert.StartsWith("node 'LobbyView', field 'components[0].luaModule': LuaBehaviour: an empty module name", error.Reason);
    }

    /// <summary>
    /// Two unrelated files are broken, a template with an unknown field and a texture that is no
    /// PNG. Both must appear in the one exception, and no output folder may be created.
    /// </summary>
    [Fact]
    public void EveryProblemIsReportedInOneRun()
    {
        File.WriteAllText(Path.Combine(Source, "templates/Broken.json"), "{ \"format\": 1, \"root\": { \"name\": \"Broken\", \"colour\": 1 } }");
        File.WriteAllBytes(Path.Combine(Source, "textures/bad.png"), "not a png"u8.ToArray());
        var ex = Assert.Throws<PackFailedException>(() => Pack(Out()));
        Assert.Equal(new[] { "templates/Broken.json", "textures/bad.png" }, ex.Errors.Select(e => e.File).Order());
        Assert.False(Directory.Exists(Out()));
    }

    [Fact]
    public void AFolderThePackerDidNotMakeIsNotReplaced()
    {
        // The folder exists but holds only a foreign file, so the packer must refuse it and leave
        // the content untouched.
        Directory.CreateDirectory(Out());
        File.WriteAllText(Path.Combine(Out(), "precious.txt"), "keep me");
        var ex = Assert.Throws<PackFailedException>(() => Pack(Out()));
        Assert.Contains("was not made by quandle pack", ex.Message);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(Out(), "precious.txt")));
        // An output folder inside the source is refused as well.
        Assert.Throws<PackFailedException>(() => Pack(Path.Combine(Source, "out")));
    }

    /// <summary>
    /// Compiled Lua begins with the escape character followed by "Lua", which tells it from source
    /// text. Only lua64 is compiled; the lua folder keeps the script as written.
    /// </summary>
    [Fact]
    public void ByteCodeForTheSixtyFourBitFolderLoadsInTheShellsLua()
    {
        var result = Pack(Out(), byteCode: true);
        byte[] compiled = File.ReadAllBytes(Path.Combine(result.DataFolder, "lua64/game/Main.lua"));
        Assert.Equal("\u001bLua"u8.ToArray(), compiled[..4]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "lua/game/Main.lua")), File.ReadAllBytes(Path.Combine(result.DataFolder, "lua/game/Main.lua")));
        using var lua = new Lua();
        // Mode "b" accepts only precompiled chunks, so source text would fail here even if it were
        // valid Lua.
        Assert.Equal(LuaStatus.OK, lua.LoadBuffer(compiled, "Main", "b"));
        // Loading only creates the chunk as a function; it has to run before the global table Main
        // exists.
        Assert.Equal(LuaStatus.OK, lua.PCall(0, 0, 0));
        Assert.Equal(LuaType.Table, lua.GetGlobal("Main"));
    }

    [Fact]
    public void TheCommandLinePrintsProgressAndErrors()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Wrong arguments give exit code 64, whereas a pack that fails on its input gives 1.
        Assert.Equal(64, PackCommand.Run(["only-one"], null, stdout, stderr));
        Assert.Contains("expected SOURCE and OUTPUT", stderr.ToString());

        // Without the test components, the templates name unknown component types: reported, exit 1.
        stderr = new StringWriter();
        Assert.Equal(1, PackCommand.Run([Source, Out()], null, stdout, stderr));
        Assert.Contains("quandle pack: error: templates/LoginView.json: node 'LoginView/Background', field 'components[0].type': unknown component type 'TestImage'", stderr.ToString());
        Assert.Contains("[1/8] Reading the game source", stdout.ToString());
        Assert.Contains("nothing was written to", stderr.ToString());
    }

    /// <summary>
    /// Needs the unzip program on the machine, because the archive must also open in a tool other
    /// than the shell's own reader.
    /// </summary>
    [Fact]
    public void TheArchiveOpensWithInfoZipAndEachProcessWidthGetsItsScripts()
    {
        var result = Pack(Out(), byteCode: true, archives: true);
        var psi = new System.Diagnostics.ProcessStartInfo("unzip", ["-P", ConstMap.SecretKey, "-l", result.Archive!]) { RedirectStandardOutput = true };
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // The output is read to its end before waiting; the other way round, a listing that
            // fills the pipe would block unzip and the wait would never finish.
            string listing = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            foreach (var entry in new[] { "data_v3.txt", "lua/Version.lua", "lua64/game/Main.lua", "res/res", "res/loginview.ass" })
                Assert.Contains(entry, listing);
        }

        // The same archive is unpacked once for each process width. The 64-bit install finds the
        // compiled scripts under lua, with no lua64 folder left, and the 32-bit install finds the
        // source text there.
        string for64 = Path.Combine(_work, "as64"), for32 = Path.Combine(_work, "as32");
        Assert.True(ZipFileUtility.Decompress(_log, result.Archive!, for64, is64Bit: true));
        Assert.True(ZipFileUtility.Decompress(_log, result.Archive!, for32, is64Bit: false));
        Assert.Equal("\u001bLua"u8.ToArray(), File.ReadAllBytes(Path.Combine(for64, "lua/game/Main.lua"))[..4]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Source, "lua/game/Main.lua")), File.ReadAllBytes(Path.Combine(for32, "lua/game/Main.lua")));
        Assert.False(Directory.Exists(Path.Combine(for64, "lua64")));
        Assert.True(File.Exists(Path.Combine(for64, "data_v3.txt")));
    }

    /// <summary>
    /// Rewrites a source file and insists that the text changed. If the fixture's wording moved on
    /// and a Replace matched nothing, the test stops here instead of going on with an undamaged
    /// game.
    /// </summary>
    private static void Edit(string source, string file, Func<string, string> change)
    {
        string path = Path.Combine(source, file);
        string before = File.ReadAllText(path);
        string after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    /// <summary>
    /// Directories are created as files need them, so an empty folder in the fixture is not copied.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Keeps notes and warnings in the order they arrive and drops steps and items, which no
    /// assertion reads from it.
    /// </summary>
    internal sealed class RecordingProgress : IPackProgress
    {
        public List<string> Notes { get; } = new();
        public List<string> Warnings { get; } = new();

        public void Step(int number, int total, string title) { }
        public void Item(int done, int total, string what) { }
        public void Note(string message) => Notes.Add(message);
        /// <summary>
        /// File and message are joined with ": ", the form that the tests compare in full or cut
        /// apart.
        /// </summary>
        public void Warning(string file, string message) => Warnings.Add($"{file}: {message}");
    }
}
