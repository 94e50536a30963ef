using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;
using Texture = Quandle.Platform.Render.Texture;

namespace Framework;

/// <summary>
/// What script tests may set up that scripts cannot: an atlas template known to the resource manager
/// (<c>__fixture_atlas(name, sprite, width, height, ...)</c>) and a label's font found through fontconfig
/// (<c>__fixture_font(node, pattern)</c>, which returns the font file), and a sprite's first atlas
/// (<c>__fixture_sprite_atlas(node, atlas)</c>, as a sprite made from a template has one). The test library wraps
/// them as <c>fixture_atlas</c>, <c>fixture_font</c> and <c>fixture_sprite_atlas</c>.
/// </summary>
internal static unsafe class LuaTestFixtures
{
    private const string AtlasComponent = "FixtureAtlas";
    private static readonly Dictionary<string, UiFont> s_fonts = new(StringComparer.Ordinal);

    public static void Install(LuaVm vm)
    {
        var lua = vm.State;
        lua.PushCFunction(&Atlas, 0);
        lua.SetGlobal("__fixture_atlas");
        lua.PushCFunction(&Font, 0);
        lua.SetGlobal("__fixture_font");
        lua.PushCFunction(&SpriteAtlas, 0);
        lua.SetGlobal("__fixture_sprite_atlas");
    }

    /// <summary>
    /// Makes the template <paramref name="name"/> whose root carries an atlas of that name with the given sprites
    /// (laid side by side on a blank page, in order), as if the resource manager had loaded it.
    /// </summary>
    public static void AddAtlasTemplate(ResManager res, string name, IReadOnlyList<(string Name, int Width, int Height)> sprites)
    {
        int pageWidth = Math.Max(1, sprites.Sum(s => s.Width));
        int pageHeight = Math.Max(1, sprites.Count == 0 ? 1 : sprites.Max(s => s.Height));
        var atlas = new Atlas(name, new Texture(pageWidth, pageHeight, name));
        int x = 0;
        foreach (var (sprite, w, h) in sprites)
        {
            atlas.Add(new AtlasSprite(sprite, x, 0, w, h));
            x += w;
        }
        var registry = new ComponentLoaderRegistry();
        registry.Register(AtlasComponent, _ => ComponentSpec.Of(node =>
        {
            var c = node.AddComponent<UiAtlas>();
            c.Atlas = atlas;
            return c;
        }));
        string json = $$"""{ "format": 1, "root": { "name": {{System.Text.Json.JsonSerializer.Serialize(name)}}, "components": [ { "type": "{{AtlasComponent}}" } ] } }""";
        res.templates[name] = NodeTemplateReader.Read(name, Encoding.UTF8.GetBytes(json), NoAssets.Instance, registry);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Atlas(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = LuaArgs.CheckString(lua, 1);
            if ((lua.Top - 1) % 3 != 0) throw new LuaException("fixture_atlas(name, { { sprite, width, height }, ... })");
            var sprites = new List<(string, int, int)>();
            for (int i = 2; i <= lua.Top; i += 3)
                sprites.Add((LuaArgs.CheckString(lua, i), (int)LuaArgs.CheckInteger(lua, i + 1), (int)LuaArgs.CheckInteger(lua, i + 2)));
            var res = AppSystem.app?.Get<ResManager>() ?? throw new LuaException("fixture_atlas: the shell has no resource manager");
            AddAtlasTemplate(res, name, sprites);
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Font(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (!LuaConvert<Node>.TryRead(lua, 1, out var node) || node is null) throw new LuaException("fixture_font: the node is nil or destroyed");
            string pattern = LuaArgs.CheckString(lua, 2);
            var label = node.GetComponent<UiLabel>() ?? throw new LuaException($"fixture_font: node '{node.Name}' has no label");
            if (!s_fonts.TryGetValue(pattern, out var font))
            {
                string file = FontLocator.Find(pattern);
                font = new UiFont(Path.GetFileNameWithoutExtension(file), FontFace.FromFile(file));
                s_fonts[pattern] = font;
            }
            label.Font = font;
            lua.PushString(FontLocator.Find(pattern));
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>Gives the node's sprite the atlas of a template, as a template instance's sprite has from the start.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SpriteAtlas(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (!LuaConvert<Node>.TryRead(lua, 1, out var node) || node is null) throw new LuaException("fixture_sprite_atlas: the node is nil or destroyed");
            string name = LuaArgs.CheckString(lua, 2);
            var sprite = node.GetComponent<UiSprite>() ?? throw new LuaException($"fixture_sprite_atlas: node '{node.Name}' has no sprite");
            var res = AppSystem.app?.Get<ResManager>() ?? throw new LuaException("fixture_sprite_atlas: the shell has no resource manager");
            var template = res.LoadTemplate(name) ?? throw new LuaException($"fixture_sprite_atlas: no template '{name}'");
            sprite.Atlas = AtlasTemplates.AtlasOf(template, node.Engine) ?? throw new LuaException($"fixture_sprite_atlas: the template '{name}' carries no atlas");
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>Fixture templates name no assets.</summary>
    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        public Asset? Resolve(string assetName, Type assetClass) => null;

        public string DescribeMissing(string assetName, Type assetClass) => "fixture templates name no assets";
    }
}
