using System.Numerics;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Extension.XObject: the scripts' scene operations, family by family: nodes, widgets and labels here; input,
/// events, scroll views and panels in XObjectBinding.Input.cs.
/// </summary>
internal static partial class XObjectBinding
{
    public static void Register(LuaClassRegistry r, ShellContext shell)
    {
        var b = r.StaticClass("XObject", typeof(XObject)).Doc("Scene operations for scripts: nodes, widgets, sprites, textures and labels; every function takes the node first, and a nil or destroyed node is an error unless a function says otherwise.");
        Nodes(b);
        Widgets(b);
        Labels(b);
        RegisterInput(b, shell);
    }

    private static void Nodes(LuaClassBuilder b) => b
        .Method("SetLocalX", (Node go, float x) => XObject.SetLocalX(go, x))
            .Doc("Moves the node to local x, keeping its local y and z.")
        .Method("SetLocalY", (Node go, float y) => XObject.SetLocalY(go, y))
            .Doc("Moves the node to local y, keeping its local x and z.")
        .Method("SetLocalPosition", (Node go, Vector3 pos) => XObject.SetLocalPosition(go, pos))
            .Doc("Sets the node's local position.")
        .Method("SetLocalPosition", (Node go, Node target) => XObject.SetLocalPosition(go, target))
            .Doc("Gives the node the same local position numbers as target, whatever their parents.")
        .Method("GetLocalPosition", (Node go) => XObject.GetLocalPosition(go))
            .Doc("Returns the node's local position.")
        .Method("GetPosition", (Node go) => XObject.GetPosition(go))
            .Doc("Returns the node's world position.")
        .Method("SetPosition", (Node go, Vector3 pos) => XObject.SetPosition(go, pos))
            .Doc("Sets the node's world position.")
        .Method("SetLocalRotation", (Node go, Vector3 eulerAngle) => XObject.SetLocalRotation(go, eulerAngle))
            .Doc("Sets the node's local rotation as Euler angles in degrees.")
        .Method("GetLocalRotation", (Node go) => XObject.GetLocalRotation(go))
            .Doc("Returns the node's local rotation as Euler angles in degrees.")
        .Method("SetRotation", (Node go, Vector3 eulerAngle) => XObject.SetRotation(go, eulerAngle))
            .Doc("Sets the node's world rotation as Euler angles in degrees.")
        .Method("SetScale", (Node go, Vector3 scale) => XObject.SetScale(go, scale))
            .Doc("Sets the node's local scale.")
        .Method("GetScale", (Node go) => XObject.GetScale(go))
            .Doc("Returns the node's local scale.")
        .Method("SetActive", (Node? go, bool active) => XObject.SetActive(go, active))
            .Doc("Activates or deactivates the node and its subtree; a nil or destroyed node is ignored.")
        .Method("SetVisible", (Node go, bool visible) => XObject.SetVisible(go, visible))
            .Doc("Shows the node (local z 0) or hides it (local z 100000), keeping x, y and its active flag.")
        .Method("IsVisible", (Node go) => XObject.IsVisible(go))
            .Doc("Returns true while the node's local z is below 10000 (not hidden by SetVisible).")
        .Method("LocalToWorld", (Node go, Vector3 pos) => XObject.LocalToWorld(go, pos))
            .Doc("Returns the world position of a point given in the node's local space.")
        .Method("WorldToLocal", (Node go, Vector3 pos) => XObject.WorldToLocal(go, pos))
            .Doc("Returns the node-local position of a world point.")
        .Method("SetToTransform", (Node go, Node target) => XObject.SetToTransform(go, target))
            .Doc("Copies target's local position, rotation and scale to the node.")
        .Method("Find", (Node go, string subnode) => XObject.Find(go, subnode))
            .Doc("Returns the descendant at a slash-separated path of child names (the first match at each step, inactive ones too), or nil.")
        .Method("Find", (Node go, int index) => XObject.Find(go, index))
            .Doc("Returns the child at a 0-based index; an index out of range is an error.")
        .Method("Peer", (Node go, string subnode) => XObject.Peer(go, subnode))
            .Doc("Finds a path as Find does, starting from the node's parent: a sibling or a sibling's descendant; a node without a parent is an error.")
        .Method("ChildCount", (Node go) => XObject.ChildCount(go))
            .Doc("Returns the number of direct children.")
        .Method("SetEnable", (Node go, bool enable) => XObject.SetEnable(go, enable))
            .Doc("Enables or disables the node's first script component; a node without one is left as it is.")
        .Method("SetEnable", (Node go, string scriptName, bool enable) => XObject.SetEnable(go, scriptName, enable))
            .Doc("Enables or disables the node's script component of exactly the class of that name; none, or a name that is no component class: nothing.")
        .Method("SetParent", (Node go, Node? parent) => XObject.SetParent(go, parent))
            .Doc("Moves the node under parent (to the scene root when nil), keeping its world placement; its widget and panel find their new parents.")
        .Method("ResetTransform", (Node go) => XObject.ResetTransform(go))
            .Doc("Sets local position zero, world rotation none and local scale one.")
        .Method("Copy", (Node go) => XObject.Copy(go))
            .Doc("Returns a copy of the node with its components and subtree, under the same parent, with the same local transform and layer.")
        .Method("NewNode", (Node parent, string name) => XObject.NewNode(parent, name))
            .Doc("Returns a new empty node named name under parent, at its origin with unit scale and the parent's layer.")
        .Method("SetLayer", (Node go, int layer) => XObject.SetLayer(go, layer))
            .Doc("Sets the layer (0..31) of the node and its whole subtree.")
        .Method("SetSiblingIndex", (Node go, int index) => XObject.SetSiblingIndex(go, index))
            .Doc("Moves the node to that position among its siblings.")
        .Method("GetSiblingIndex", (Node go, object? index) => XObject.GetSiblingIndex(go, index))
            .Doc("Returns the node's 0-based position among its siblings (the second argument is ignored).")
        .Method("GetWidgetBounds", (Node go) => XObject.GetWidgetBounds(go))
            .Doc("Returns the box around every widget of the subtree in the node's local space.");

    private static void Widgets(LuaClassBuilder b) => b
        .Method("SetWidth", (Node go, int width) => XObject.SetWidth(go, width))
            .Doc("Sets the widget's width; a node without a widget is an error.")
        .Method("SetHeight", (Node go, int height) => XObject.SetHeight(go, height))
            .Doc("Sets the widget's height; a node without a widget is an error.")
        .Method("SetSize", (Node go, int width, int height) => XObject.SetSize(go, width, height))
            .Doc("Sets the widget's width, then its height.")
        .Method("GetSize", (Node go) => XObject.GetSize(go))
            .Doc("Returns the widget's size as a Vector2 (width, height).")
        .Method("SetDepth", (Node go, int depth) => XObject.SetDepth(go, depth))
            .Doc("Sets the widget's depth (larger draws on top within its panel).")
        .Method("GetDepth", (Node go) => XObject.GetDepth(go))
            .Doc("Returns the widget's depth.")
        .Method("SetAlpha", (Node go, float alpha) => XObject.SetAlpha(go, alpha))
            .Doc("Sets the widget's alpha 0..1; a node without a widget is left as it is.")
        .Method("SetAnimatedAlpha", (Node go, float alpha) => XObject.SetAnimatedAlpha(go, alpha))
            .Doc("Sets the alpha that the node's alpha-animation component applies to its widget and panel every frame.")
        .Method("SetColor", (Node go, Color color) => XObject.SetColor(go, color))
            .Doc("Sets the widget's colour; a node without a widget is left as it is.")
        .Method("SetColor", (Node go, string? color) => XObject.SetColor(go, color))
            .Doc("Sets the widget's colour from an HTML colour text (# optional); a text that is no colour gives opaque white.")
        .Method("SetWidget", (Node go, bool enable) => XObject.SetWidget(go, enable))
            .Doc("Enables or disables the widget, which is then not drawn while the node stays active; no widget: nothing.")
        .Method("SetSprite", (Node go, string? spriteName) => XObject.SetSprite(go, spriteName))
            .Doc("Sets the sprite by name (nil or empty: none) and sizes it to its pixel size.")
        .Method("SetSprite", (Node go, string? spriteName, bool isPerfect) => XObject.SetSprite(go, spriteName, isPerfect))
            .Doc("Sets the sprite by name, sized to its pixel size when isPerfect.")
        .Method("SetSprite", (Node go, string? atlasName, string? spriteName, bool isPerfect) => XObject.SetSprite(go, atlasName, spriteName, isPerfect))
            .Doc("Switches the sprite to the atlas of that name when it uses another one, then sets the sprite; a node without a sprite: nothing.")
        .Method("GetSprite", (Node go) => XObject.GetSprite(go))
            .Doc("Returns the sprite's name.")
        .Method("TrySetSprite", (Node go, string? spriteName) => XObject.TrySetSprite(go, spriteName))
            .Doc("Sets the sprite, sized to its pixel size, only when the sprite's atlas has it; returns whether it did.")
        .Method("TrySetSprite", (Node go, string? spriteName, bool isPerfect) => XObject.TrySetSprite(go, spriteName, isPerfect))
            .Doc("Sets the sprite, sized to its pixel size when isPerfect, only when the atlas has it; returns whether it did.")
        .Method("SetSpriteAtlas", (Node go, string? atlasName) => XObject.SetSpriteAtlas(go, atlasName))
            .Doc("Switches the sprite to the atlas of that name unless it already uses it.")
        .Method("SetSpriteFlip", (Node go, int flip) => XObject.SetSpriteFlip(go, flip))
            .Doc("Sets the sprite's flip: 0 none, 1 horizontally, 2 vertically, 3 both.")
        .Method("SetSpriteSize", (Node go, int w, int h) => XObject.SetSpriteSize(go, w, h))
            .Doc("Sets the sprite's width and height.")
        .Method("SetSpriteColor", (Node go, Color color) => XObject.SetSpriteColor(go, color))
            .Doc("Sets the sprite's colour.")
        .Variadic("GetAtlasSpriteDataList", GetAtlasSpriteDataList)
            .Forms("atlasName: string → string[]")
            .Doc("Returns the sprite names of the named atlas as a Lua array in atlas order (empty when there is no such atlas).")
        .Method("LoadTexture", (Node go, string? path) => XObject.LoadTexture(go, path))
            .Doc("Loads a PNG or JPEG file into the texture widget at the image's size; no file at the path: nothing.")
        .Method("MakeUITexturePixelPerfect", (Node go) => XObject.MakeUITexturePixelPerfect(go))
            .Doc("Sizes the texture widget to its texture's pixel size.");

    private static void Labels(LuaClassBuilder b) => b
        .Method("SetLabel", (Node go, string? text) => XObject.SetLabel(go, text))
            .Doc("Sets the label's text (nil: empty).")
        .Method("GetLabel", (Node go) => XObject.GetLabel(go))
            .Doc("Returns the label's text.")
        .Method("SetLabelEffectColor", (Node go, Color color) => XObject.SetLabelEffectColor(go, color))
            .Doc("Sets the colour of the label's shadow or outline.")
        .Method("SetOutlineColor", (Node go, Color color) => XObject.SetOutlineColor(go, color))
            .Doc("Sets the colour of the label's shadow or outline.")
        .Method("SetOutlineColor", (Node go, string? colorString) => XObject.SetOutlineColor(go, colorString))
            .Doc("Sets the shadow or outline colour from an HTML colour text (nil or empty: white; no colour: transparent).")
        .Method("SetGradientColor", (Node go, Color top, Color bottom) => XObject.SetGradientColor(go, top, bottom))
            .Doc("Sets the gradient's top and bottom colours (whether it is drawn stays the label's setting).")
        .Method("SetGradientColor", (Node go, string? top, string? bottom) => XObject.SetGradientColor(go, top, bottom))
            .Doc("Sets the gradient's top and bottom colours from HTML colour texts.")
        .Method("SetLabelEffect", (Node go, Color top, Color bottom, Color effect) => XObject.SetLabelEffect(go, top, bottom, effect))
            .Doc("Sets the gradient's top and bottom colours and the effect colour.")
        .Method("SetLabelColor", (Node go, Color color, Color effect) => XObject.SetLabelColor(go, color, effect))
            .Doc("Sets the label's colour and its effect colour.")
        .Method("SetFontType", (Node go, int fontType) => XObject.SetFontType(go, fontType))
            .Doc("Sets the font style: 0 normal, 1 bold, 2 italic, 3 bold and italic.")
        .Method("SetFontSize", (Node go, int size) => XObject.SetFontSize(go, size))
            .Doc("Sets the font size, the line height in units.")
        .Method("GetLabelPrintSize", (Node go) => XObject.GetLabelPrintSize(go))
            .Doc("Returns the size the text takes as printed with the label's settings, as a Vector2.")
        .Method("SetLabelOverFlowMethod", (Node go, int overflow) => XObject.SetLabelOverFlowMethod(go, overflow))
            .Doc("Sets the overflow: 0 shrink content, 1 clamp content, 2 resize freely, 3 resize height.")
        .Method("SetClampLabel", (Node go, string? text) => XObject.SetClampLabel(go, text))
            .Doc("Sets the text, cut to what fits the label's box with ... at the end when it does not all fit; no label: nothing.")
        .Method("SetProgressValue", (Node go, float value) => XObject.SetProgressValue(go, value))
            .Doc("Sets the progress bar's value 0..1.")
        .Method("UpdateLayout", (Node go) => XObject.UpdateLayout(go))
            .Doc("Lays out the node's grid again; a node without a grid is left as it is.");

    /// <summary>GetAtlasSpriteDataList(atlasName): the sprite names as a Lua array.</summary>
    private static int GetAtlasSpriteDataList(LuaState lua)
    {
        if (lua.Top != 1 || !LuaConvert<string>.TryRead(lua, 1, out var atlasName)) return -1;
        var names = XObject.GetAtlasSpriteDataList(ShellContext.Of(LuaVm.FromState(lua)!), atlasName);
        lua.NewTable(names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            lua.PushString(names[i]);
            lua.RawSetInteger(-2, i + 1);
        }
        return 1;
    }
}
