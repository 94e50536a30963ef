/*
 * Turns the first command line argument into a scene and returns the process exit code. Main hands
 * the arguments after the verb to SceneArguments.Parse, then Show opens the window with a callback
 * that builds the scene, and its result becomes the exit code. The ui-template verb goes through
 * UiTemplateScene.Run instead, which loads its bundles before a window opens.
 */
namespace Quandle.Scenes;

/// <summary>
/// The window tests' scenes, each behind a verb: the widget toolkit's galleries, the tween showcases and a
/// packed template, shown in the shell's window. Not part of the player's program; the window tests start
/// it, and it is there for a look by eye too.
/// </summary>
public static class Program
{
    public const string Name = "quandle-scenes";

    /// <summary>
    /// The verbs here are written by hand and must be kept in step with the switch in Main; the
    /// option lines come from SceneArguments.
    /// </summary>
    private const string Usage =
        "usage: quandle-scenes ui-gallery [options]        the widget toolkit: clipping, slicing, fills, label, texture, depth\n" +
        "       quandle-scenes ui-input-gallery [options]  a button, an input field and a scroll list (F9 screenshot, F10 quit)\n" +
        "       quandle-scenes ui-tweeners [options]       toolkit tweeners played by a tween player\n" +
        "       quandle-scenes xtween-flight [options]     a card's Bezier flight\n" +
        "       quandle-scenes ui-template RES_FOLDER NAME [options]\n" +
        "                                                  a template from packed bundles\n" +
        "       quandle-scenes help                        this text\n" +
        "options:\n" + SceneArguments.Usage + "\n";

    public static int Main(string[] args)
    {
        string verb = args.Length > 0 ? args[0] : "help";
        // Slicing an empty array from 1 would throw, so without arguments the empty array itself
        // is passed on.
        var rest = args.Length > 0 ? args[1..] : args;
        try
        {
            switch (verb)
            {
                case "ui-gallery":
                    return SceneArguments.Parse(rest).Show((engine, _) => UiGallery.Build(engine));
                case "ui-input-gallery":
                    return SceneArguments.Parse(rest).Show((engine, o) => UiInputGallery.Build(engine, o));
                case "ui-tweeners":
                {
                    // Kept in a local because the callback needs ShotPrefix, and Show passes it
                    // only the engine and the host options.
                    var a = SceneArguments.Parse(rest);
                    return a.Show((engine, _) => UiTweenerShowcase.Build(engine, a.ShotPrefix));
                }
                case "xtween-flight":
                {
                    var a = SceneArguments.Parse(rest);
                    return a.Show((engine, _) => BezierFlightShowcase.Build(engine, a.ShotPrefix));
                }
                case "ui-template":
                    // Folder and name must come before the options: "ui-template --debug res Card"
                    // is refused, or "--debug" would be taken as the folder.
                    if (rest.Length < 2 || rest[0].StartsWith("--", StringComparison.Ordinal) || rest[1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("needs a bundle folder and a template name: ui-template RES_FOLDER NAME [options]");
                    return UiTemplateScene.Run(rest[0], rest[1], SceneArguments.Parse(rest[2..]));
                case "help":
                case "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"{Name}: unknown verb '{verb}'\n{Usage}");
                    return 64;
            }
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"{Name} {verb}: {ex.Message}\n{Usage}");
            return 64;
        }
    }
}
