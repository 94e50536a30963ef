using Quandle.Platform.App;
using Quandle.Platform.Assets;
using Quandle.Platform.Log;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Runs Lua script tests headless: each file in a freshly started shell (registry, managers, bound VM, the
/// binding layer's start-up script from the file's folder), each of its tests in a coroutine while frames step
/// on the virtual clock until it finishes. Prints one line per test and "N passed, N failed"; the exit code is 0
/// only when tests ran and none failed. Entry point of <c>quandle test [--scripts DIR]... [--game OUT] PATH...</c>
/// (see <see cref="LuaTestOptions"/>): with a packed game the shell unpacks it and starts it as for a player, and
/// a file's tests run once "Version.OnVersion" has returned. Tests also see
/// <see cref="LuaTestHost"/>'s <c>TestHost</c> (the demo server, pause and resume, counters).
/// An error the shell logs while a test runs fails that test, unless the test found the line with <c>logged</c> or
/// <c>assert_logged</c>; one logged while the file's shell started (or the game did) and the file loaded fails the
/// file's start, counted as one more failed test, unless the file's top level found it the same way.
/// </summary>
public static class LuaTestRunner
{
    public const float FrameTime = 1f / 60f;
    public const float TestTimeLimit = 60f;

    /// <summary>The error lines of the shell's log shown under a failed test.</summary>
    public const int MaxErrorLines = 5;

    /// <summary>The frame time a packed game may take to unpack and start before a file's tests.</summary>
    public const float GameStartLimit = 30f;

    /// <summary>
    /// Runs the test files and folders (folders: every *_test.lua below them, in name order) with the options
    /// among the arguments (<see cref="LuaTestOptions.Parse"/>). A bad option is an <see cref="ArgumentException"/>.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var (options, paths) = LuaTestOptions.Parse(args);
        // With --debug the shell's log goes here too, and it may be written from the shell's worker threads.
        output = TextWriter.Synchronized(output);
        var files = FindTests(paths, output, out bool missing);
        int passed = 0, failed = missing ? 1 : 0;
        using var services = new LuaTestServices();
        foreach (string file in files)
        {
            var (p, f) = RunFile(file, output, services, options);
            passed += p;
            failed += f;
        }
        output.WriteLine($"{passed} passed, {failed} failed");
        if (passed + failed == 0) output.WriteLine("no tests were found");
        return failed == 0 && passed > 0 ? 0 : 1;
    }

    private static List<string> FindTests(IReadOnlyList<string> paths, TextWriter output, out bool missing)
    {
        missing = false;
        var files = new List<string>();
        foreach (string path in paths)
        {
            if (Directory.Exists(path))
                files.AddRange(Directory.EnumerateFiles(path, "*_test.lua", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal));
            else if (File.Exists(path)) files.Add(path);
            else
            {
                output.WriteLine($"not ok - {path}: no such test file or folder");
                missing = true;
            }
        }
        return files;
    }

    /// <summary>Runs one file in its own shell; a file that cannot load counts as one failed test.</summary>
    public static (int Passed, int Failed) RunFile(string file, TextWriter output)
    {
        using var services = new LuaTestServices();
        return RunFile(file, output, services, LuaTestOptions.None);
    }

    private static (int Passed, int Failed) RunFile(string file, TextWriter output, LuaTestServices services, LuaTestOptions options)
    {
        string name = Path.GetFileName(file);
        using var shell = new TestShell(services, options, output);
        var log = shell.Log;
        LuaManager lua;
        try
        {
            lua = shell.Start(Path.GetDirectoryName(Path.GetFullPath(file))!, options);
            lua.Vm!.DoString(TestLibrary(), "=testlib");
            // named by the file name alone, so failures read "name_test.lua:12: ..."
            lua.Vm.Load(File.ReadAllBytes(file), "@" + name);
            lua.Vm.Call(0, 0);
        }
        catch (Exception e)
        {
            output.WriteLine($"not ok - {name}: {Indented(e.Message)}");
            return (0, 1);
        }
        var vm = lua.Vm!;
        // What went wrong before the first test (a view's Awake as the game started, say) belongs to no test.
        int startFailed = 0;
        if (log.UnexpectedErrors is { Count: > 0 } startErrors)
        {
            startFailed = 1;
            output.WriteLine($"not ok - {name}: {(options.GameAssets is null ? "starting the shell and loading the file" : "starting the game")} {Logged(startErrors)}");
            WriteErrors(output, startErrors);
        }
        int count = (int)Invoke<long>(vm, "__test_count");
        if (count == 0)
        {
            output.WriteLine($"not ok - {name}: declares no test");
            return (0, 1 + startFailed);
        }
        int passed = 0, failed = startFailed;
        for (int i = 1; i <= count; i++)
        {
            string test = InvokeWith<string>(vm, "__test_name", i) ?? "?";
            log.Clear();
            string? error = RunTest(shell, vm, i);
            var unexpected = log.UnexpectedErrors;
            if (error is null && unexpected.Count == 0)
            {
                passed++;
                output.WriteLine($"ok - {name}: {test}");
            }
            else
            {
                failed++;
                output.WriteLine($"not ok - {name}: {test}: {(error is null ? Logged(unexpected) : Indented(error))}");
                // What the shell logged as errors during the test often says why.
                WriteErrors(output, error is null ? unexpected : log.Lines.Where(l => LuaTestLog.IsError(l.Level)).Select(l => l.Message).ToList());
            }
        }
        return (passed, failed);
    }

    private static string Logged(IReadOnlyList<string> errors) =>
        (errors.Count == 1 ? "logged an error" : $"logged {errors.Count} errors") + " (assert_logged(text) says a test expects one)";

    private static void WriteErrors(TextWriter output, IReadOnlyList<string> errors)
    {
        foreach (string line in errors.Take(MaxErrorLines)) output.WriteLine("    error: " + Indented(line, "           "));
        if (errors.Count > MaxErrorLines) output.WriteLine($"    ({errors.Count - MaxErrorLines} more)");
    }

    private static string? RunTest(TestShell shell, LuaVm vm, int index)
    {
        try
        {
            InvokeWith<object>(vm, "__test_start", index);
            double limit = shell.Engine.Time.TimeAsDouble + TestTimeLimit;
            while (!InvokeWith<bool>(vm, "__test_done", index))
            {
                if (shell.Engine.Time.TimeAsDouble > limit) return $"did not finish within {TestTimeLimit} s of frame time";
                shell.Engine.Step(FrameTime);
                if (vm.IsDisposed) return "the VM was closed during the test";
            }
            return InvokeWith<string>(vm, "__test_error", index);
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static R? Invoke<R>(LuaVm vm, string name)
    {
        using var f = vm.GetFunction(name) ?? throw new InvalidOperationException(name + " is missing");
        return f.Invoke<R>();
    }

    private static R? InvokeWith<R>(LuaVm vm, string name, int arg)
    {
        using var f = vm.GetFunction(name) ?? throw new InvalidOperationException(name + " is missing");
        return f.Invoke<int, R>(arg);
    }

    private static string TestLibrary()
    {
        using var s = typeof(LuaTestRunner).Assembly.GetManifestResourceStream("Quandle.Tools.testlib.lua")
            ?? throw new InvalidOperationException("the test library is missing from the shell");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>A message of several lines (a module that failed to load, say) whole, its later lines indented.</summary>
    private static string Indented(string message, string margin = "    ") => message.TrimEnd('\n').Replace("\n", "\n" + margin);

    /// <summary>A headless shell on a virtual clock in a temporary app data folder.</summary>
    private sealed class TestShell : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("quandle-luatest-").FullName;
        private readonly LuaTestServices _services;

        /// <param name="options">The packed game to start (none: an empty packaged assets folder), the language, --debug.</param>
        /// <param name="output">Where the whole log goes with --debug, as <c>quandle run --debug</c> writes it.</param>
        public TestShell(LuaTestServices services, LuaTestOptions options, TextWriter output)
        {
            _services = services;
            var log = new EngineLog { StderrEnabled = false };
            log.AddSink(Log);
            if (options.Debug) log.AddSink(new TextLogSink(() => output) { StackTraces = true });
            Engine = new Engine(new EngineOptions
            {
                Log = log,
                App = new AppEnvironment
                {
                    PersistentDataPath = Path.Combine(_folder, "appdata"),
                    StreamingAssetsPath = options.GameAssets ?? Path.Combine(_folder, "assets"),
                    SystemLanguage = options.Language,
                },
            });
            Shell = new ShellContext(Engine, new ShellOptions { Debug = options.Debug });
            ShellScenes.Register(Engine);
        }

        public Engine Engine { get; }

        public ShellContext Shell { get; }

        public LuaTestLog Log { get; } = new();

        /// <summary>
        /// Loads the first scene (registry and managers), puts the test folder and the script folders on the search
        /// path and starts the VM; with a packed game, the shell's own start does that once it has unpacked it.
        /// </summary>
        public LuaManager Start(string testFolder, LuaTestOptions options)
        {
            Engine.Scenes.Load((int)GameScene.Main);
            var app = Shell.Registry?.Get<AppManager>() ?? throw new InvalidOperationException("the shell did not create its AppManager");
            // The first-run extraction empties the data directory on its worker; tests write there after it.
            app.WaitForUnpacking();
            if (options.GameAssets is null) InstallNoGame();
            var lua = Shell.Registry.Get<LuaManager>() ?? throw new InvalidOperationException("the shell did not create its LuaManager");
            var vm = lua.Vm!;
            vm.AddSearchPath(testFolder);
            foreach (string folder in options.Scripts) vm.AddSearchPath(folder);
            Log.Install(vm);
            LuaTestHost.Install(vm, _services);
            LuaTestFixtures.Install(vm);
            LuaTestInput.Install(vm);
            LuaTestTemplates.Install(vm);
            if (options.GameAssets is null) lua.StartLua();
            else WaitForTheGame(app);
            return lua;
        }

        /// <summary>
        /// A shell without a game: its first-run extraction found no archive to unpack, which it logged as an error
        /// of the runner's making, not of the test's; what it would have installed is the resource tree of a game
        /// without bundles (an empty manifest, empty translation texts), so the resource manager starts cleanly.
        /// </summary>
        private void InstallNoGame()
        {
            Log.Clear();
            string res = Shell.DataPath + "res/";
            Directory.CreateDirectory(res);
            var master = new BundleWriter();
            master.AddAsset(BundleManifest.AssetName, AssetType.Manifest, "manifest.json", new BundleManifest(BundleManifest.AssetName, []).ToJson());
            master.Save(res + ResManager.MasterBundleName);
            foreach (string language in new[] { "language_en", "language_id" })
            {
                var texts = new BundleWriter();
                texts.AddAsset(language, AssetType.Text, language + ".txt", []);
                texts.Save(res + ResManager.BundleFileName(language));
            }
        }

        // The unpacked game starts on the next frames: resources, the start-up script, Version.OnVersion.
        private void WaitForTheGame(AppManager app)
        {
            double limit = Engine.Time.TimeAsDouble + GameStartLimit;
            while (!app.initialize)
            {
                if (Engine.Time.TimeAsDouble > limit)
                {
                    string? error = Log.Lines.LastOrDefault(e => e.Level == LogLevel.Error).Message; // the one that stopped it
                    throw new InvalidOperationException($"the packed game did not start within {GameStartLimit} s of frame time" +
                        (error is null ? "" : ": " + error));
                }
                Engine.Step(FrameTime);
            }
        }

        public void Dispose()
        {
            try
            {
                Shell.Registry?.Get<LuaManager>()?.Close();
                if (!Engine.IsShutDown) Engine.Shutdown();
            }
            finally
            {
                try { Directory.Delete(_folder, true); } catch (IOException) { }
            }
        }
    }
}
