using System.Text.Json;
using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;
using Quandle.Shell.Tests.Net;

namespace Quandle.Shell.Tests.Demo;

/// <summary>The drawn art against what the server deals and what the scripts and the packer expect of it.</summary>
public sealed class DemoArtTests
{
    /// <summary>The scripts' name for a card code, computed by the game's own Define module.</summary>
    private static string[] SpriteNamesOfAllCards()
    {
        using var shell = new ShellFixture(loadMainScene: false);
        using var vm = new LuaVm(shell.Shell.Log);
        shell.Shell.Adopt(vm);
        LuaBinder.Bind(vm, shell.Shell);
        vm.DoString(File.ReadAllText(Path.Combine(RepoPaths.Root, "demo", "game", "lua", "game", "Define.lua")), "=Define", 0);
        vm.DoString("""
            names = {}
            for suit = 0, 3 do for rank = 1, 13 do names[#names + 1] = Define.CardSprite(suit * 16 + rank) end end
            function __names() return table.concat(names, ",") end
            """, "=cards", 0);
        using var get = vm.GetFunction("__names")!;
        return get.Invoke<string>()!.Split(',');
    }

    [Fact]
    public void Every_card_the_server_deals_has_a_face_of_its_size_and_each_face_is_its_own()
    {
        string cards = Path.Combine(DemoGamePack.StageFolder, "atlases", "cards");
        var names = SpriteNamesOfAllCards();
        Assert.Equal(52, names.Distinct().Count());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names.Append("card_back"))
        {
            string file = Path.Combine(cards, name + ".png");
            Assert.True(File.Exists(file), $"no picture for {name}");
            var image = PngDecoder.Decode(File.ReadAllBytes(file));
            Assert.Equal((128, 180), (image.Width, image.Height));
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(image.Pixels))), $"{name} looks like another card");
        }
    }

    [Fact]
    public void Nine_slice_borders_fit_their_sprites()
    {
        string ui = Path.Combine(DemoGamePack.StageFolder, "atlases", "ui");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ui, "atlas.json")));
        int count = 0;
        foreach (var sprite in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var b = sprite.Value.GetProperty("border");
            var image = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(ui, sprite.Name + ".png")));
            Assert.True(b.GetProperty("left").GetInt32() + b.GetProperty("right").GetInt32() < image.Width, $"{sprite.Name}: borders wider than the sprite");
            Assert.True(b.GetProperty("top").GetInt32() + b.GetProperty("bottom").GetInt32() < image.Height, $"{sprite.Name}: borders taller than the sprite");
            count++;
        }
        Assert.True(count >= 10, "the sliced sprites have their borders");
    }
}
