using Quandle.DemoArt.Art;

namespace Quandle.DemoArt;

/// <summary>Draws the demo game's art into a game source folder: <c>Quandle.DemoArt OUTPUT</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Quandle.DemoArt OUTPUT   draws the demo game's atlases and textures into the game source folder OUTPUT");
            return 64;
        }
        try
        {
            ArtSet.Write(args[0], Console.Out);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FileNotFoundException or InvalidDataException)
        {
            Console.Error.WriteLine($"demo art: {ex.Message}");
            return 1;
        }
    }
}
