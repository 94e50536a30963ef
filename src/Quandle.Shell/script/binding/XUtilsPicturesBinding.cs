using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Extension.XUtils, continued: avatars, downloaded pictures and panel masks.</summary>
internal static class XUtilsPicturesBinding
{
    public static void Register(LuaClassRegistry r, ShellContext shell) => r.StaticClass("XUtils", typeof(Extension.XUtils))
        .Method("SetUserPhoto", (Node? go, int sex, string? url) => Extension.XUtils.SetUserPhoto(go, sex, url))
            .Doc("Shows a random default avatar for sex (1 male, anything else female), then the photo of url; the default stays when the download fails.")
        .Method("SetUserPhoto", (Node? go, int sex, string? url, LuaFunction? func) => Extension.XUtils.SetUserPhoto(go, sex, url, func))
            .Doc("As above; func(url, ok) hears how the download ended.")
        .Method("LoadPhoto", (Node? go, string? url, LuaFunction? func) => Extension.XUtils.LoadPhoto(go, url, func))
            .Doc("Downloads the photo of url again (after the player changed it), dropping the cached picture; func(url, ok).")
        .Method("EasingPhoto", (Node? go, Node? srcGo, string? resUrl, LuaFunction? func) => Extension.XUtils.EasingPhoto(go, srcGo, resUrl, func))
            .Doc("Shows the avatar of srcGo on go at once, then loads resUrl there; func(url, ok).")
        .Method("SetImage", (Node? go, string? url) => Extension.XUtils.SetImage(go, url))
            .Doc("Shows the picture of url (http or https) in the node's texture, downloaded once and shared by every loader; a later call wins over one still downloading.")
        .Method("SetImage", (Node? go, string? url, LuaFunction? func) => Extension.XUtils.SetImage(go, url, func))
            .Doc("As above; func(url, ok) hears how the load ended, false for an empty URL or a failed download.")
        .Method("ClearImage", (Node? go, string? url) => Extension.XUtils.ClearImage(go, url))
            .Doc("Frees the cached picture of url (every widget showing it is emptied) and forgets the loader's URL.")
        .Method("ClearImageCache", (string? url) => Extension.XUtils.ClearImageCache(shell, url))
            .Doc("Frees the cached picture of url, if any; every widget showing it is emptied.")
        .Method("ClearMainTexture", (Node? go) => Extension.XUtils.ClearMainTexture(go))
            .Doc("Empties the node's texture.")
        .Method("SetTexture", (Node? go, string? url) => Extension.XUtils.SetTexture(shell, go, url))
            .Doc("Takes the picture from the bundle named after the URL's file name when there is one, else downloads url like SetImage.")
        .Method("SetCustomTextureMask", (Node? go, int row, int column, bool isShow) => Extension.XUtils.SetCustomTextureMask(go, row, column, isShow))
            .Doc("Shows or hides one cell (row 1 at the top, column 1 at the left) of the node's panel mask. Ignored without a mask.")
        .Method("ResetCustomTextureMask", (Node? go) => Extension.XUtils.ResetCustomTextureMask(go))
            .Doc("Shows every cell of the node's panel mask. Ignored without a mask.");
}
