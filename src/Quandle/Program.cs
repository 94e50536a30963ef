using Quandle.Host;
using Quandle.Window;

namespace Quandle;

public static class Program
{
    private const string Usage =
        "usage: quandle [run] [options]     open the window and play the game (default verb)\n" +
        "       quandle pack SOURCE OUTPUT [--since DIR [--sign KEYFILE]] [--bytecode] [--no-archive]\n" +
        "                                   pack a game source folder into bundles and archives; --since also\n" +
        "                                   makes a hot update from an earlier OUTPUT, --sign signs it, --bytecode\n" +
        "                                   compiles the scripts, --no-archive skips the password archives\n" +
        "       quandle keygen KEYFILE      make the key pair that signs hot updates\n" +
        "       quandle test [--game OUT] [--scripts DIR]... [--language NAME] [--debug] PATH...\n" +
        "                                   run Lua script tests headless (files or folders of *_test.lua);\n" +
        "                                   --game starts the packed game OUT first, --scripts puts a game's\n" +
        "                                   lua/ folder on every test's search path, --language sets the device\n" +
        "                                   language (default English), --debug prints the full engine log\n" +
        "       quandle api-doc [OUTPUT]    write the script API reference (default docs/api.md)\n" +
        "       quandle help                this text\n";

    public static int Main(string[] args)
    {
        string verb = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "run";
        var rest = args.Length > 0 && verb == args[0] ? args[1..] : args;
        try
        {
            switch (verb)
            {
                case "run":
                    var options = HostOptions.Parse(rest);
                    options.Trace = Quandle.Platform.App.StartupTrace.FromEnvironment(options.Debug);
                    options.Trace.Mark("command line read");
                    string appData = ShellHost.CreateEnvironment(options).PersistentDataPath;
                    StartupJitProfile.Start(appData);
                    using (DemoServerLauncher.StartIfNeeded(options, appData, Console.Error))
                        return options.Headless ? ShellHost.RunHeadless(options) : RaylibWindowHost.Run(options);
                case "pack":
                    return ToolVerbs.Pack(rest);
                case "keygen":
                    return ToolVerbs.Keygen(rest);
                case "test":
                    return ToolVerbs.Test(rest);
                case "api-doc":
                    return ToolVerbs.ApiDoc(rest);
                case "help":
                case "--help":
                    Console.WriteLine(Usage + "\n" + HostOptions.Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"quandle: unknown verb '{verb}'\n{Usage}");
                    return 64;
            }
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"quandle {verb}: {ex.Message}\n{(verb == "test" ? Usage : HostOptions.Usage)}");
            return 64;
        }
    }
}
