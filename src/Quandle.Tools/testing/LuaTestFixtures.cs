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
/// The fixtures of <c>TestHost</c>: what a script test may set up that the game's scripts cannot.
/// <list type="bullet">
/// <item><c>AddAtlas(name, { { sprite, width, height }, ... })</c>: an atlas template of that name whose atlas holds
/// those sprites in that order, known to the resource manager as if loaded from its bundle.</item>
/// <item><c>SetSpriteAtlas(node, name)</c>: gives the node's sprite the atlas of that template, as a sprite made
/// from a template has one from the start.</item>
/// <item><c>SetLabelFont(node, pattern)</c>: gives the node's label the font that fontconfig finds for the pattern
/// ("DejaVu Sans Mono"); returns the font file.</item>
/// </list>
/// </summary>
internal static unsafe class LuaTestFixtures
{
    private const string AtlasComponent = "FixtureAtlas";
    // The fonts a test's shell has loaded, by pattern: each shell's own, as its labels fill their glyph atlases.
    private sealed class LoadedFonts
    {
        public readonly Dictionary<string, UiFont> ByPattern = new(StringComparer.Ordinal);
    }

    /// <summary>Adds the fixtures to the <c>TestHost</c> table.</summary>
    public static void Install(LuaVm vm)
    {
        var lua = vm.State;
        if (lua.GetGlobal(LuaTestHost.GlobalName) != LuaType.Table) throw new InvalidOperationException("TestHost must be installed first");
        LuaLibrary.SetFunctions(lua,
        [
            new("AddAtlas", &AddAtlas),
            new("SetSpriteAtlas", &SetSpriteAtlas),
            new("SetLabelFont", &SetLabelFont),
        ]);
        lua.Pop(1);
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
        var registry = new ComponentLoaderRegistry(new ComponentLoaderEntry(AtlasComponent, _ => ComponentRecipe.Of(node =>
        {
            var c = node.AddComponent<UiAtlas>();
            c.Atlas = atlas;
            return c;
        })));
        string json = $$"""{ "format": 1, "root": { "name": {{System.Text.Json.JsonSerializer.Serialize(name)}}, "components": [ { "type": "{{AtlasComponent}}" } ] } }""";
        res.templates[name] = NodeTemplateReader.Read(name, Encoding.UTF8.GetBytes(json), NoAssets.Instance, registry);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddAtlas(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            string name = LuaArgs.CheckString(lua, 1);
            LuaArgs.CheckType(lua, 2, LuaType.Table);
            var sprites = new List<(string, int, int)>();
            for (int i = 1; lua.RawGetInteger(2, i) == LuaType.Table; i++)
            {
                int entry = lua.Top;
                lua.RawGetInteger(entry, 1);
                lua.RawGetInteger(entry, 2);
                lua.RawGetInteger(entry, 3);
                if (lua.TypeOf(-3) != LuaType.String || !lua.TryGetInteger(-2, out long w) || !lua.TryGetInteger(-1, out long h))
                    throw new LuaException($"TestHost.AddAtlas: sprite {i} is not {{ name, width, height }}");
                sprites.Add((lua.ToStringUtf8(-3)!, (int)w, (int)h));
                lua.Pop(4);
            }
            var res = ShellContext.Of(LuaVm.FromState(L)!).Registry?.Get<ResManager>() ?? throw new LuaException("TestHost.AddAtlas: the shell has no resource manager");
            AddAtlasTemplate(res, name, sprites);
            return 0;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLabelFont(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (!LuaConvert<Node>.TryRead(lua, 1, out var node) || node is null) throw new LuaException("TestHost.SetLabelFont: the node is nil or destroyed");
            string pattern = LuaArgs.CheckString(lua, 2);
            var label = node.GetComponent<UiLabel>() ?? throw new LuaException($"TestHost.SetLabelFont: node '{node.Name}' has no label");
            var fonts = LuaVm.FromState(L)!.GetService(_ => new LoadedFonts()).ByPattern;
            if (!fonts.TryGetValue(pattern, out var font))
            {
                string file = FontLocator.Find(pattern);
                font = new UiFont(Path.GetFileNameWithoutExtension(file), FontFace.FromFile(file));
                fonts[pattern] = font;
            }
            label.Font = font;
            lua.PushString(FontLocator.Find(pattern));
            return 1;
        }
        catch (Exception e) { return LuaError.Raise(L, e); }
    }

    /// <summary>Gives the node's sprite the atlas of a template, as a template instance's sprite has from the start.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetSpriteAtlas(nint L)
    {
        try
        {
            var lua = new LuaState(L);
            if (!LuaConvert<Node>.TryRead(lua, 1, out var node) || node is null) throw new LuaException("TestHost.SetSpriteAtlas: the node is nil or destroyed");
            string name = LuaArgs.CheckString(lua, 2);
            var sprite = node.GetComponent<UiSprite>() ?? throw new LuaException($"TestHost.SetSpriteAtlas: node '{node.Name}' has no sprite");
            var res = ShellContext.Of(LuaVm.FromState(L)!).Registry?.Get<ResManager>() ?? throw new LuaException("TestHost.SetSpriteAtlas: the shell has no resource manager");
            var template = res.LoadTemplate(name) ?? throw new LuaException($"TestHost.SetSpriteAtlas: no template '{name}'");
            sprite.Atlas = AtlasTemplates.AtlasOf(template, node.Engine) ?? throw new LuaException($"TestHost.SetSpriteAtlas: the template '{name}' carries no atlas");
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
