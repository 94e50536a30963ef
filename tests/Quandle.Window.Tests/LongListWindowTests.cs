using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// A packed game's list of 1,000 items shown through a pool of 14 rows, each filled by a Lua function with
/// "Item" and its index. Real X drags fling it from its top to its bottom and back; the screenshots are read
/// for the rows' texts at both ends (list-*.png are kept).
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class LongListWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-longlist-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int Pool = 14;

    // The Lua fill function writes each end of the list it reaches into a file, so that the test knows when to look.
    private const string Version = """
        Version = {}
        local U, X = Extension.XUtils, Extension.XObject
        local function mark(text)
          local f = assert(io.open(U.DataPath() .. "list-end.txt", "w"))
          f:write(text)
          f:close()
        end
        function Version.OnVersion()
          U.GetViewManager():CreateView("LongList", function(node)
            local list = node:FindChild("List")
            U.AddWrapScrollUpdateItemEvent(list, function(item, index)
              X.SetLabel(item:FindChild("Text"), "Item " .. index)
              if index == 999 then mark("bottom") elseif index == 0 then mark("top") end
            end)
            U.SetWrapScrollMaxIndex(list, 999)
            U.ResetWrapScrollPosition(list)
            U.GetAppManager():OnGameReady()
          end)
        end
        """;

    private static string Template()
    {
        var rows = new StringBuilder();
        for (int k = 0; k < Pool; k++)
        {
            if (k > 0) rows.Append(',');
            rows.Append($$"""
                { "name": "Row", "layer": 5, "position": [0, {{244 - 80 * k}}], "components": [
                  { "type": "UISprite", "atlas": "rows", "sprite": "white", "width": 620, "height": 72, "color": "#203060", "depth": 1 },
                  { "type": "UIBoxCollider" }, { "type": "UIDragScrollView" } ],
                  "children": [ { "name": "Text", "layer": 5, "position": [-280, 0], "components": [
                    { "type": "UILabel", "text": "", "fontSize": 44, "color": "#ffffff", "overflow": "ResizeFreely", "pivot": "Left", "depth": 2 } ] } ] }
                """);
        }
        return $$"""
            { "format": 1, "root": { "name": "LongList", "layer": 5, "components": [ { "type": "UIPanel", "depth": 10 } ],
              "children": [ { "name": "List", "layer": 5, "components": [
                { "type": "UIPanel", "depth": 11, "clipping": "HardClip", "clipRegion": [0, 0, 640, 560] },
                { "type": "UIScrollView", "movement": "Vertical", "contentPivot": "Top", "momentumAmount": 350 },
                { "type": "UIBoxCollider", "size": [640, 560, 1] },
                { "type": "UISwapScrollView", "rowSpacing": 80 } ],
                "children": [ {{rows}} ] } ] } }
            """;
    }

    private string PackGame()
    {
        string src = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        Directory.CreateDirectory(Path.Combine(src, "templates"));
        Directory.CreateDirectory(Path.Combine(src, "atlases", "rows"));
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        File.Copy(Path.Combine(d!.FullName, "tests", "lua", "LuaHost.lua"), Path.Combine(src, "lua", "LuaHost.lua"));
        File.WriteAllText(Path.Combine(src, "lua", "Version.lua"), Version);
        File.WriteAllText(Path.Combine(src, "templates", "LongList.json"), Template());
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "ui-template-game", "atlases", "showcase", "white.png"),
            Path.Combine(src, "atlases", "rows", "white.png"));
        string output = Path.Combine(_dir, "packed");
        var pack = QuandleProcess.Run(new[] { "pack", src, output });
        Assert.True(pack.ExitCode == 0, $"pack exit code {pack.ExitCode}: {pack.Stdout}{pack.Stderr}");
        return output;
    }

    // The clip region is x 320..960, y 80..640 of the window; rows are 72 high, 80 apart.
    private const string Alphabet = "Item 0123456789";
    private const int Left = 320, Right = 960, Top = 80, Bottom = 640;

    private string RowText(Image img, int rowFromTop) =>
        TextReader.Line(img, Left, Top + rowFromTop * 80, Right, Top + rowFromTop * 80 + 72, _dir, Alphabet);

    private string RowTextFromBottom(Image img, int rowFromBottom) =>
        TextReader.Line(img, Left, Bottom - 72 - rowFromBottom * 80, Right, Bottom - rowFromBottom * 80, _dir, Alphabet);

    /// <summary>A fling: the pointer goes down, moves fast and lets go while still moving.</summary>
    private static void Fling(XInput x, int fromY, int toY)
    {
        x.MoveTo(640, fromY).Pause(40);
        x.Down().Pause(30);
        const int steps = 8;
        for (int i = 1; i <= steps; i++) x.MoveTo(640, fromY + (toY - fromY) * i / steps);
        x.Up();
    }

    [SkippableFact]
    public void A_thousand_item_list_flung_to_its_end_and_back_shows_the_last_and_then_the_first_items()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        Skip.IfNot(TextReader.Available, "needs tesseract to read the screenshots (scripts/setup.sh installs it)");
        string assets = PackGame();
        string data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quandle.dll"), "run", "--width", "1280", "--height", "720",
                     "--data", data, "--assets", assets, "--no-server" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        string end = Path.Combine(data, "GameFramework", "list-end.txt");
        try
        {
            var shots = new WindowShots(XInput.FindWindow(p.Id, TimeSpan.FromSeconds(30)), _dir);
            var x = shots.Window;

            shots.WaitFor("list-1-top.png", img => RowText(img, 0) == "Item 0" && RowText(img, 1) == "Item 1");

            // Flung upward again and again until the fill function has been asked for the last index.
            var until = DateTime.UtcNow.AddSeconds(150);
            while (!(File.Exists(end) && File.ReadAllText(end) == "bottom"))
            {
                Assert.True(DateTime.UtcNow < until, "the flings did not bring the list to its last item");
                Fling(x, 600, 120);
                x.Pause(250);
            }
            // The last item filled may still sit below the clip: one fling more runs past the end, and the list springs back onto it.
            Fling(x, 600, 120);
            shots.WaitFor("list-2-bottom.png", img =>
                RowTextFromBottom(img, 0) == "Item 999" && RowTextFromBottom(img, 1) == "Item 998" && RowTextFromBottom(img, 6) == "Item 993", 20);

            until = DateTime.UtcNow.AddSeconds(150);
            while (File.ReadAllText(end) != "top")
            {
                Assert.True(DateTime.UtcNow < until, "the flings did not bring the list back to its first item");
                Fling(x, 120, 600);
                x.Pause(250);
            }
            Fling(x, 120, 600);
            shots.WaitFor("list-3-top-again.png", img => RowText(img, 0) == "Item 0" && RowText(img, 1) == "Item 1" && RowText(img, 6) == "Item 6", 20);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // The game has no language texts and its view no Lua table, which the log mentions; the list itself reports nothing.
        Assert.DoesNotContain(nameof(Framework.UISwapScrollView), stderr.Result);
    }
}
