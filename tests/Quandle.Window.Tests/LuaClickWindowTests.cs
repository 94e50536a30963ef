using System.Diagnostics;

namespace Quandle.Window.Tests;

/// <summary>
/// The whole road of a click in a real window: a packed game's script opens a view from its template,
/// binds a Lua click handler to the view's button, and a real X click on the button runs it.
/// </summary>
public sealed class LuaClickWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quandle-luaclick-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private const string Version = """
        Version = {}
        ClickView = {}
        function Version.OnVersion()
          Extension.XUtils.GetViewManager():CreateView("ClickView", function(node)
            local view = node:GetComponent("LuaBehaviour")
            view:AddClick(node:FindChild("Button"), function(go)
              local f = assert(io.open(Extension.XUtils.DataPath() .. "clicked.txt", "w"))
              f:write("clicked " .. go.name)
              f:close()
            end)
            Extension.XUtils.GetAppManager():OnGameReady()
          end)
        end
        """;

    private const string Template = """
        { "format": 1, "root": { "name": "ClickView", "layer": 5,
          "components": [ { "type": "UIPanel", "depth": 10 } ],
          "children": [ { "name": "Button", "layer": 5, "components": [
            { "type": "UISprite", "atlas": "buttons", "sprite": "white", "width": 240, "height": 90, "color": "#e04040" },
            { "type": "UIBoxCollider" } ] } ] } }
        """;

    private string PackGame()
    {
        string src = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(src, "lua"));
        Directory.CreateDirectory(Path.Combine(src, "templates"));
        Directory.CreateDirectory(Path.Combine(src, "atlases", "buttons"));
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quandle.slnx"))) d = d.Parent;
        File.Copy(Path.Combine(d!.FullName, "tests", "lua", "LuaHost.lua"), Path.Combine(src, "lua", "LuaHost.lua"));
        File.WriteAllText(Path.Combine(src, "lua", "Version.lua"), Version);
        File.WriteAllText(Path.Combine(src, "templates", "ClickView.json"), Template);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "ui-template-game", "atlases", "showcase", "white.png"),
            Path.Combine(src, "atlases", "buttons", "white.png"));
        string output = Path.Combine(_dir, "packed");
        var pack = QuandleProcess.Run(new[] { "pack", src, output });
        Assert.True(pack.ExitCode == 0, $"pack exit code {pack.ExitCode}: {pack.Stdout}{pack.Stderr}");
        return output;
    }

    [SkippableFact]
    public void A_real_click_on_a_templated_button_runs_its_Lua_handler()
    {
        Skip.IfNot(QuandleProcess.HasDisplay && XInput.Available, "needs an X display and xdotool");
        string assets = PackGame();
        string data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quandle.dll"), "run", "--width", "640", "--height", "360",
                     "--frames", "360", "--data", data, "--assets", assets, "--no-server" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var x = XInput.FindWindow(p.Id, TimeSpan.FromSeconds(20));
        string clicked = Path.Combine(data, "GameFramework", "clicked.txt");
        x.Pause(2000);
        Assert.False(File.Exists(clicked), "the handler ran before any click");
        x.Click(320, 180);
        Assert.True(p.WaitForExit(60_000), "the shell did not finish");
        Assert.True(File.Exists(clicked), "the click did not reach the Lua handler: " + stderr.Result);
        Assert.Equal("clicked Button", File.ReadAllText(clicked));
    }
}
