/*
 * Runs one end-to-end check of drag, lever and slider handling through the shipped player process.
 * PackGame writes a small game into a temporary folder and packs it, and the test starts the
 * player on the result. Evidence then comes back two ways: the Lua script appends a line per event
 * to controls.txt, which WaitToHear polls, and screenshots are sampled at pixels that Px computes
 * from the template's positions. The steps share one window and one growing log, so their order
 * matters, and the template, script, lever frames and sampled points have to change together.
 */
using System.Diagnostics;
using Quandle.Platform.Assets;
using Raylib_cs;

namespace Quandle.Window.Tests;

/// <summary>
/// The table's controls in a real window, driven by real X input: a packed game's script makes a card draggable, a
/// lever pullable and a betting slider; xdotool drags the card to a new place, pulls the lever past its start frame
/// and drags the slider to its middle. What the scripts heard goes to a file; each state is screenshotted and
/// checked by its colours (controls-*.png in the artifacts).
/// </summary>
[Collection(RealInputCollection.Name)]
public sealed class ControlsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the game source, packed output, player data
    /// and screenshots of a run all live under a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-controls-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each write opens, appends and closes, so a line is on disk for the test to read while the
    /// game still runs. "ready" comes after the handlers are registered, so input sent once it is
    /// heard can't arrive too early. In this raw C# string, \n reaches Lua as an escape. Adding 0.5
    /// before math.floor rounds to the nearest whole number, which %d needs.
    /// </summary>
    private const string Version = """
        Version = {}
        local function write(line)
          local f = assert(io.open(Extension.XUtils.DataPath() .. "controls.txt", "a"))
          f:write(line .. "\n")
          f:close()
        end
        function Version.OnVersion()
          Extension.XUtils.GetViewManager():CreateView("ControlsView", function(node)
            local U, X = Extension.XUtils, Extension.XObject
            local card = node:FindChild("Card")
            U.AddDragEvent(card, function(state)
              local p = X.GetLocalPosition(card)
              write(string.format("card %s %d %d", tostring(state), math.floor(p.x + 0.5), math.floor(p.y + 0.5)))
            end)
            U.AddDragSlotBarEvent(node:FindChild("Lever"), function(isStart) write("lever " .. tostring(isStart)) end)
            local slider = node:FindChild("Slider")
            local amount = slider:GetComponent("UISliderValue")
            amount:SetRange(500, 10500, 10500, 1)
            X.AddSliderChange(slider, function() write("slider " .. amount:GetValue()) end)
            write("ready")
            U.GetAppManager():OnGameReady()
          end)
        end
        """;

    /// <summary>
    /// The names here must match the script's FindChild calls, the "Slider/..." paths and the atlas
    /// files PackGame writes. Child positions are relative to the parent: Amount at (0, 50) under
    /// Slider at (0, -200) is design point (0, -150), window pixel (640, 510). The track is 600
    /// wide around x 0, so it spans -300 to 300.
    /// </summary>
    private const string Template = """
        { "format": 1, "root": { "name": "ControlsView", "layer": 5, "components": [ { "type": "UIPanel", "depth": 10 } ],
          "children": [
            { "name": "Card", "layer": 5, "position": [-400, 100], "components": [
              { "type": "UISprite", "atlas": "controls", "sprite": "white", "width": 100, "height": 140, "color": "#3060e0", "depth": 3 },
              { "type": "UIBoxCollider" } ] },
            { "name": "Lever", "layer": 5, "position": [200, 100], "components": [
              { "type": "UISprite", "atlas": "controls", "sprite": "bar_01", "depth": 2 }, { "type": "UIBoxCollider" } ] },
            { "name": "Slider", "layer": 5, "position": [0, -200], "components": [
              { "type": "UISprite", "atlas": "controls", "sprite": "white", "width": 600, "height": 30, "color": "#606060", "depth": 1 },
              { "type": "UIBoxCollider" },
              { "type": "UISlider", "foreground": "Slider/Fill" },
              { "type": "UISliderValue", "lbValue": "Slider/Amount", "goValue": "Slider/Amount", "goMax": "Slider/AllIn" } ],
              "children": [
                { "name": "Fill", "layer": 5, "components": [ { "type": "UISprite", "atlas": "controls", "sprite": "white", "width": 600, "height": 30, "color": "#e09020", "depth": 2 } ] },
                { "name": "Amount", "layer": 5, "position": [0, 50], "components": [ { "type": "UILabel", "fontSize": 32, "color": "#ffffff", "overflow": "ResizeFreely", "depth": 2 } ] },
                { "name": "AllIn", "layer": 5, "position": [360, 0], "components": [ { "type": "UISprite", "atlas": "controls", "sprite": "white", "width": 60, "height": 30, "color": "#d02020", "depth": 2 } ] } ] } ] } }
        """;

    // The lever's frames: grey, with a red band from the top that grows 14 pixels a frame.
    private const int LeverHeight = 160;

    /// <summary>
    /// The band covers rows 0 to 14 * frame - 1: 14 rows in frame 1, 140 in frame 10 and 154 of the
    /// 160 in frame 11. Row 5 is therefore red in all eleven frames, while row 150 is red only in
    /// the last, which is what the test samples.
    /// </summary>
    private static RgbaImage LeverFrame(int frame)
    {
        var img = new RgbaImage(40, LeverHeight);
        for (int y = 0; y < LeverHeight; y++)
            for (int x = 0; x < 40; x++)
            {
                // Pixels are stored row by row, four bytes each in the order red, green, blue,
                // alpha.
                int i = (y * 40 + x) * 4;
                bool band = y < 14 * frame;
                img.Pixels[i] = band ? (byte)224 : (byte)144;
                img.Pixels[i + 1] = band ? (byte)32 : (byte)144;
                img.Pixels[i + 2] = band ? (byte)32 : (byte)144;
                img.Pixels[i + 3] = 255;
            }
        return img;
    }

    /// <summary>
    /// Returns the packed folder to pass as --assets; a failed pack stops the test here with the
    /// packer's own output in the message.
    /// </summary>
    private string PackGame()
    {
        string src = Path.Combine(_dir, "game");
        string atlas = Path.Combine(src, "atlases", "controls");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        Directory.CreateDirectory(Path.Combine(src, "templates"));
        Directory.CreateDirectory(atlas);
        // Climbs from the test binaries to the folder holding Quandle.slnx, so the tests have to
        // run from somewhere beneath the repository.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        File.Copy(Path.Combine(d!.FullName, "tests", "lua", "LuaHost.lua"), Path.Combine(src, "lua", "LuaHost.lua"));
        File.WriteAllText(Path.Combine(src, "lua", "Version.lua"), Version);
        File.WriteAllText(Path.Combine(src, "templates", "ControlsView.json"), Template);
        // One plain white image serves card, track, fill and end marker; the template gives each
        // its size and colour.
        var white = new RgbaImage(8, 8);
        Array.Fill(white.Pixels, (byte)255);
        File.WriteAllBytes(Path.Combine(atlas, "white.png"), PngEncoder.Encode(white));
        // D2 pads the number to two digits, giving bar_01 to bar_11; the template names only
        // bar_01, the frame at rest.
        for (int f = 1; f <= 11; f++) File.WriteAllBytes(Path.Combine(atlas, $"bar_{f:D2}.png"), PngEncoder.Encode(LeverFrame(f)));
        string output = Path.Combine(_dir, "packed");
        var pack = QuandleProcess.Run(["pack", src, output]);
        Assert.True(pack.ExitCode == 0, $"pack exit code {pack.ExitCode}: {pack.Stdout}{pack.Stderr}");
        return output;
    }

    // Window pixels (from the top left) of design points (origin at the centre, y up) at scale 1.
    private static (int X, int Y) Px(int x, int y) => (640 + x, 360 - y);

    /// <summary>
    /// The colour tests use ranges rather than exact values, yet stay narrow enough to tell the
    /// template's colours apart: the card's #3060e0 is (48, 96, 224) and passes only this one.
    /// </summary>
    private static bool Blue(Color c) => c.B > 180 && c.R < 90 && c.G > 60 && c.G < 140;
    private static bool Red(Color c) => c.R > 190 && c.G < 70 && c.B < 70;
    /// <summary>
    /// Covers both greys in the view, the lever's body at 144 and the slider's bare track at 96.
    /// </summary>
    private static bool Grey(Color c) => Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12 && c.R > 80 && c.R < 170;
    private static bool Orange(Color c) => c.R > 190 && c.G > 110 && c.G < 170 && c.B < 70;
    private static bool White(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static bool At(Image img, (int X, int Y) p, Func<Color, bool> match) => match(Raylib.GetImageColor(img, p.X, p.Y));

    /// <summary>
    /// Rereads the whole log on each call; before the script's first write there is no file, which
    /// counts as nothing heard.
    /// </summary>
    private string[] Heard(string data)
    {
        string file = Path.Combine(data, "GameFramework", "controls.txt");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    /// <summary>
    /// The predicate gets all lines since the start, not just new ones, so it must look for text
    /// that an earlier step can't have written. The returned array is a snapshot and doesn't grow.
    /// </summary>
    private string[] WaitToHear(string data, Func<string[], bool> ready, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var lines = Heard(data);
            if (ready(lines)) return lines;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the scripts did not hear {what}; they heard: {string.Join(" | ", Heard(data))}");
    }

    [SkippableFact]
    public void A_card_is_dragged_the_lever_pulled_past_its_start_and_the_bet_slider_dragged_to_a_value()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        string assets = PackGame();
        string data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { QuandleProcess.Player, "run", "--width", "1280", "--height", "720", "--frames", "7200",
                     "--data", data, "--assets", assets, "--no-server" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both output streams are drained in the background; a redirected pipe that nobody reads
        // can fill up and block the player.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            var shots = new WindowShots(XInput.FindWindow(p.Id, TimeSpan.FromSeconds(40)), _dir);
            var x = shots.Window;
            WaitToHear(data, l => l.Contains("ready"), "the view come up");
            var card = Px(-400, 100);
            var lever = Px(200, 100);
            // The lever's centre is row 80 of its image, so 75 above is row 5 (red) and 70 below
            // is row 150 (grey until frame 11). Grey at design x -200 shows the slider's fill is
            // still empty.
            shots.WaitFor("controls-1-start.png", img => At(img, card, Blue) && At(img, (lever.X, lever.Y - 75), Red) && At(img, (lever.X, lever.Y + 70), Grey)
                && At(img, Px(-200, -200), Grey));

            // The card: pressed in its middle and dragged 500 right and 100 down, in steps of 25.
            x.MoveTo(card.X, card.Y).Pause(100).Down().Pause(80);
            // Small moves with pauses give the player a series of positions to follow instead of
            // one jump.
            for (int i = 1; i <= 20; i++) x.MoveTo(card.X + 25 * i, card.Y + 5 * i).Pause(20);
            x.Pause(150).Up().Pause(200);
            var heard = WaitToHear(data, l => l.Any(s => s.StartsWith("card false", StringComparison.Ordinal)), "the card dropped");
            // The script reports the card's own position, so the start line must still show its
            // place in the template.
            Assert.Contains("card true -400 100", heard);
            // Single also demands exactly one drop. Splitting "card false 100 0" puts x at index 2
            // and y at index 3.
            var drop = heard.Single(s => s.StartsWith("card false", StringComparison.Ordinal)).Split(' ');
            // -400 + 500 gives x 100, and 100 - 100 gives y 0; both may be off by 4.
            Assert.InRange(int.Parse(drop[2]), 96, 104);
            Assert.InRange(int.Parse(drop[3]), -4, 4);
            shots.WaitFor("controls-2-card.png", img => At(img, Px(100, 0), Blue) && !At(img, card, Blue));

            // The lever: pulled 150 down and held; it shows its last frame, the node itself stays in place.
            x.MoveTo(lever.X, lever.Y).Pause(100).Down().Pause(80);
            for (int i = 1; i <= 15; i++) x.MoveTo(lever.X, lever.Y + 10 * i).Pause(20);
            // Red at row 150 means frame 11, since frame 10's band ends at row 139. Red still at
            // row 5 of the same spot shows the node hasn't followed the pointer.
            shots.WaitFor("controls-3-lever-pulled.png", img => At(img, (lever.X, lever.Y + 70), Red) && At(img, (lever.X, lever.Y - 75), Red));
            x.Up().Pause(300);
            heard = WaitToHear(data, l => l.Any(s => s.StartsWith("lever", StringComparison.Ordinal)), "the lever released");
            // Comparing the whole filtered list makes a second lever line, or one with false, fail
            // as well.
            Assert.Equal(["lever true"], heard.Where(s => s.StartsWith("lever", StringComparison.Ordinal)));
            shots.WaitFor("controls-4-lever-back.png", img => At(img, (lever.X, lever.Y + 70), Grey) && At(img, (lever.X, lever.Y - 75), Red));

            // The slider: pressed near its left end and dragged to just right of its middle: 5500 in steps of 500.
            var left = Px(-290, -200);
            x.MoveTo(left.X, left.Y).Pause(100).Down().Pause(80);
            // Adding 10, half the divisor, rounds each step to the nearest pixel. The last is 5870
            // / 20 = 293, so the pointer ends at design x 3: 303 / 600 of the track, or about 5550
            // in the range 500 to 10500, which is expected to settle on 5500.
            for (int i = 1; i <= 20; i++) x.MoveTo(left.X + (293 * i + 10) / 20, left.Y).Pause(20);
            x.Pause(150).Up().Pause(300);
            // Looks at the last slider line, so merely passing through 5500 isn't enough.
            heard = WaitToHear(data, l => l.LastOrDefault(s => s.StartsWith("slider", StringComparison.Ordinal)) == "slider 5500", "the slider at 5500");
            var values = heard.Where(s => s.StartsWith("slider", StringComparison.Ordinal)).Select(s => long.Parse(s[7..])).ToList();
            // At least three reports are needed to show the value followed the drag; they may
            // repeat but not fall, and each must be a multiple of 500.
            Assert.True(values.Count >= 3 && values.Zip(values.Skip(1)).All(v => v.First <= v.Second) && values.All(v => (v - 500) % 500 == 0),
                $"the slider went up in steps of 500: {string.Join(", ", values)}");
            // At the middle value the fill should end near x 0, so -10 is orange and 150 bare
            // track. The counted rectangle is centred on the amount label at (640, 510) and needs
            // over 40 white pixels of text.
            shots.WaitFor("controls-5-slider.png", img => At(img, Px(-150, -200), Orange) && At(img, Px(-10, -200), Orange) && At(img, Px(150, -200), Grey)
                && WindowShots.Count(img, 580, 490, 700, 530, White) > 40);

            Assert.DoesNotContain("[E]", stderr.IsCompleted ? stderr.Result : "");
        }
        finally
        {
            // Disposing a Process doesn't end it, so a failed check would otherwise leave the
            // player running and using the temporary folder.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
