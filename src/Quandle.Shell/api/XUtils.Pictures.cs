using Framework;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Extension;

/// <summary>Avatars, downloaded pictures and panel masks.</summary>
public static partial class XUtils
{
    public static void SetUserPhoto(Node? go, int sex, string? url, LuaFunction? func = null) =>
        ControlWidget<UIUserPhoto>(go, func).SetPhoto(sex, url, func);

    public static void LoadPhoto(Node? go, string? url, LuaFunction? func) =>
        ControlWidget<UIUserPhoto>(go, func).LoadPhoto(url, func);

    /// <summary>Shows the avatar of <paramref name="srcGo"/> on <paramref name="go"/>, then loads <paramref name="resUrl"/> there.</summary>
    public static void EasingPhoto(Node? go, Node? srcGo, string? resUrl, LuaFunction? func)
    {
        var photo = ControlWidget<UIUserPhoto>(go, func);
        var source = ControlWidget<UIUserPhoto>(srcGo, func);
        photo.EasingPhoto(source, resUrl, func);
    }

    public static void SetImage(Node? go, string? url, LuaFunction? func = null) =>
        ControlWidget<UITextureLoader>(go, func).SetImage(url, func);

    public static void ClearImage(Node? go, string? url) => ControlWidget<UITextureLoader>(go).ClearImage(url);

    /// <summary>Frees the shell's cached picture of <paramref name="url"/>.</summary>
    public static void ClearImageCache(ShellContext shell, string? url) => UITextureLoader.ClearCache(shell.Engine, url);

    public static void ClearMainTexture(Node? go) => ControlWidget<UITextureLoader>(go).ClearMainTexture();

    /// <summary>
    /// A picture that ships in a resource bundle named after the URL's file name is taken from there; any other is
    /// downloaded by the node's texture loader.
    /// </summary>
    public static void SetTexture(ShellContext shell, Node? go, string? url)
    {
        var loader = ControlWidget<UITextureLoader>(go);
        string name = string.IsNullOrEmpty(url) ? "" : UrlToName(url);
        var res = GetResManager(shell);
        if (name.Length > 0 && res is not null && res.HasBundle(name))
        {
            var asset = res.LoadAsset<TextureAsset>(name);
            if (asset is not null && loader.Node.GetComponent<UiTexture>() is { } widget)
            {
                widget.Texture = asset.ToTexture();
                return;
            }
        }
        loader.SetImage(url, null);
    }

    public static void SetCustomTextureMask(Node? go, int row, int column, bool isShow) =>
        OptionalControl<UITextureMask>(go)?.UpdateMaskTexture(row, column, isShow);

    public static void ResetCustomTextureMask(Node? go) => OptionalControl<UITextureMask>(go)?.Reset();
}
