using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// XObject in module "Extension": its node operations and widget operations. Other families of XObject (input,
/// scroll views) bind theirs into the same class table with registrations of their own.
/// </summary>
internal static class XObjectBindings
{
    public static void Register(LuaClassRegistry r)
    {
        var b = r.StaticClass("XObject", typeof(XObject));
        Nodes(b);
        Widgets(b);
        Labels(b);
    }

    private static void Nodes(LuaClassBuilder b) => b
        .Method("SetLocalX", (Node go, float x) => XObject.SetLocalX(go, x))
        .Method("SetLocalY", (Node go, float y) => XObject.SetLocalY(go, y))
        .Method("SetLocalPosition", (Node go, Vector3 pos) => XObject.SetLocalPosition(go, pos))
        .Method("SetLocalPosition", (Node go, Node target) => XObject.SetLocalPosition(go, target))
        .Method("GetLocalPosition", (Node go) => XObject.GetLocalPosition(go))
        .Method("GetPosition", (Node go) => XObject.GetPosition(go))
        .Method("SetPosition", (Node go, Vector3 pos) => XObject.SetPosition(go, pos))
        .Method("SetLocalRotation", (Node go, Vector3 eulerAngle) => XObject.SetLocalRotation(go, eulerAngle))
        .Method("GetLocalRotation", (Node go) => XObject.GetLocalRotation(go))
        .Method("SetRotation", (Node go, Vector3 eulerAngle) => XObject.SetRotation(go, eulerAngle))
        .Method("SetScale", (Node go, Vector3 scale) => XObject.SetScale(go, scale))
        .Method("GetScale", (Node go) => XObject.GetScale(go))
        .Method("SetActive", (Node? go, bool active) => XObject.SetActive(go, active))
        .Method("SetVisible", (Node go, bool visible) => XObject.SetVisible(go, visible))
        .Method("IsVisible", (Node go) => XObject.IsVisible(go))
        .Method("LocalToWorld", (Node go, Vector3 pos) => XObject.LocalToWorld(go, pos))
        .Method("WorldToLocal", (Node go, Vector3 pos) => XObject.WorldToLocal(go, pos))
        .Method("SetToTransform", (Node go, Node target) => XObject.SetToTransform(go, target))
        .Method("Find", (Node go, string subnode) => XObject.Find(go, subnode))
        .Method("Find", (Node go, int index) => XObject.Find(go, index))
        .Method("Peer", (Node go, string subnode) => XObject.Peer(go, subnode))
        .Method("ChildCount", (Node go) => XObject.ChildCount(go))
        .Method("SetEnable", (Node go, bool enable) => XObject.SetEnable(go, enable))
        .Method("SetEnable", (Node go, string scriptName, bool enable) => XObject.SetEnable(go, scriptName, enable))
        .Method("SetParent", (Node go, Node? parent) => XObject.SetParent(go, parent))
        .Method("ResetTransform", (Node go) => XObject.ResetTransform(go))
        .Method("Copy", (Node go) => XObject.Copy(go))
        .Method("NewNode", (Node parent, string name) => XObject.NewNode(parent, name))
        .Method("SetLayer", (Node go, int layer) => XObject.SetLayer(go, layer))
        .Method("SetSiblingIndex", (Node go, int index) => XObject.SetSiblingIndex(go, index))
        .Method("GetSiblingIndex", (Node go, object? index) => XObject.GetSiblingIndex(go, index))
        .Method("GetWidgetBounds", (Node go) => XObject.GetWidgetBounds(go));

    private static void Widgets(LuaClassBuilder b) => b
        .Method("SetWidth", (Node go, int width) => XObject.SetWidth(go, width))
        .Method("SetHeight", (Node go, int height) => XObject.SetHeight(go, height))
        .Method("SetSize", (Node go, int width, int height) => XObject.SetSize(go, width, height))
        .Method("GetSize", (Node go) => XObject.GetSize(go))
        .Method("SetDepth", (Node go, int depth) => XObject.SetDepth(go, depth))
        .Method("GetDepth", (Node go) => XObject.GetDepth(go))
        .Method("SetAlpha", (Node go, float alpha) => XObject.SetAlpha(go, alpha))
        .Method("SetAnimatedAlpha", (Node go, float alpha) => XObject.SetAnimatedAlpha(go, alpha))
        .Method("SetColor", (Node go, Color color) => XObject.SetColor(go, color))
        .Method("SetColor", (Node go, string? color) => XObject.SetColor(go, color))
        .Method("SetWidget", (Node go, bool enable) => XObject.SetWidget(go, enable))
        .Method("SetSprite", (Node go, string? spriteName) => XObject.SetSprite(go, spriteName))
        .Method("SetSprite", (Node go, string? spriteName, bool isPerfect) => XObject.SetSprite(go, spriteName, isPerfect))
        .Method("SetSprite", (Node go, string? atlasName, string? spriteName, bool isPerfect) => XObject.SetSprite(go, atlasName, spriteName, isPerfect))
        .Method("GetSprite", (Node go) => XObject.GetSprite(go))
        .Method("TrySetSprite", (Node go, string? spriteName) => XObject.TrySetSprite(go, spriteName))
        .Method("TrySetSprite", (Node go, string? spriteName, bool isPerfect) => XObject.TrySetSprite(go, spriteName, isPerfect))
        .Method("SetSpriteAtlas", (Node go, string? atlasName) => XObject.SetSpriteAtlas(go, atlasName))
        .Method("SetSpriteFlip", (Node go, int flip) => XObject.SetSpriteFlip(go, flip))
        .Method("SetSpriteSize", (Node go, int w, int h) => XObject.SetSpriteSize(go, w, h))
        .Method("SetSpriteColor", (Node go, Color color) => XObject.SetSpriteColor(go, color))
        .Variadic("GetAtlasSpriteDataList", GetAtlasSpriteDataList)
        .Method("LoadTexture", (Node go, string? path) => XObject.LoadTexture(go, path))
        .Method("MakeUITexturePixelPerfect", (Node go) => XObject.MakeUITexturePixelPerfect(go));

    private static void Labels(LuaClassBuilder b) => b
        .Method("SetLabel", (Node go, string? text) => XObject.SetLabel(go, text))
        .Method("GetLabel", (Node go) => XObject.GetLabel(go))
        .Method("SetLabelEffectColor", (Node go, Color color) => XObject.SetLabelEffectColor(go, color))
        .Method("SetOutlineColor", (Node go, Color color) => XObject.SetOutlineColor(go, color))
        .Method("SetOutlineColor", (Node go, string? colorString) => XObject.SetOutlineColor(go, colorString))
        .Method("SetGradientColor", (Node go, Color top, Color bottom) => XObject.SetGradientColor(go, top, bottom))
        .Method("SetGradientColor", (Node go, string? top, string? bottom) => XObject.SetGradientColor(go, top, bottom))
        .Method("SetLabelEffect", (Node go, Color top, Color bottom, Color effect) => XObject.SetLabelEffect(go, top, bottom, effect))
        .Method("SetLabelColor", (Node go, Color color, Color effect) => XObject.SetLabelColor(go, color, effect))
        .Method("SetFontType", (Node go, int fontType) => XObject.SetFontType(go, fontType))
        .Method("SetFontSize", (Node go, int size) => XObject.SetFontSize(go, size))
        .Method("GetLabelPrintSize", (Node go) => XObject.GetLabelPrintSize(go))
        .Method("SetLabelOverFlowMethod", (Node go, int overflow) => XObject.SetLabelOverFlowMethod(go, overflow))
        .Method("SetClampLabel", (Node go, string? text) => XObject.SetClampLabel(go, text))
        .Method("SetProgressValue", (Node go, float value) => XObject.SetProgressValue(go, value))
        .Method("UpdateLayout", (Node go) => XObject.UpdateLayout(go));

    /// <summary>GetAtlasSpriteDataList(atlasName): the sprite names as a Lua array.</summary>
    private static int GetAtlasSpriteDataList(LuaState lua)
    {
        if (lua.Top != 1 || !LuaConvert<string>.TryRead(lua, 1, out var atlasName)) return -1;
        var names = XObject.GetAtlasSpriteDataList(atlasName);
        lua.NewTable(names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            lua.PushString(names[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        return 1;
    }
}
