/*
 * Reads a template whose child node carries a LuaBehaviour and checks that a bad luaModule value
 * stops the reading with a TemplateFormatException. Read pastes the component's JSON into a fixed
 * template and hands it to NodeTemplateReader with the shell's component set, so no shell or VM is
 * needed.
 */
using System.Text;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Shell.Tests.Script;

/// <summary>The script behaviour as the shell's templates give it: its module name is checked when the template loads.</summary>
public sealed class ScriptLoadersTests
{
    /// <summary>
    /// The templates here refer to no assets, so resolving nothing is enough for the reader.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Asset? Resolve(string assetName, Type assetClass) => null;
        public string DescribeMissing(string assetName, Type assetClass) => "nowhere";
    }

    /// <summary>
    /// The component lands as the first one of Badge under LobbyView, which gives the path
    /// "LobbyView/Badge" and the field "components[0].luaModule" expected below.
    /// </summary>
    private static NodeTemplate Read(string component) => NodeTemplateReader.Read("LobbyView", Encoding.UTF8.GetBytes(
        """{ "format": 1, "root": { "name": "LobbyView", "children": [ { "name": "Badge", "components": [ """ + component + " ] } ] } }"),
        new NoAssets(), TemplateComponents.All);

    /// <summary>
    /// A missing field and a null one give the same message, and blanks alone count as empty. A
    /// name isn't trimmed, so ' Lobby' is refused. Each dotted part must be a Lua name: not empty,
    /// not starting with a digit, and not a reserved word such as 'end'.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "LuaBehaviour" }""", "LuaBehaviour needs the field 'luaModule'")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": null }""", "LuaBehaviour needs the field 'luaModule'")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "" }""", "LuaBehaviour: an empty module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "  " }""", "LuaBehaviour: an empty module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": 7 }""", "LuaBehaviour: expected a string, got the number 7")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": ["Lobby"] }""", "LuaBehaviour: expected a string, got an array of 1")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": " Lobby" }""", "LuaBehaviour: ' Lobby' is not a Lua module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "lobby..Badge" }""", "LuaBehaviour: 'lobby..Badge' is not a Lua module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "Lobby.Awake()" }""", "is not a Lua module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "2nd" }""", "is not a Lua module name")]
    [InlineData("""{ "type": "LuaBehaviour", "luaModule": "game.end" }""", "is not a Lua module name")]
    public void A_bad_module_name_names_the_node_and_the_field(string component, string reason)
    {
        var ex = Assert.Throws<TemplateFormatException>(() => Read(component));
        Assert.Equal(("LobbyView/Badge", "components[0].luaModule"), (ex.NodePath, ex.Field));
        Assert.Contains(reason, ex.Message);
    }
}
