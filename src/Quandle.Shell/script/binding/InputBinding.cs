using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Lua.Binding;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>engine.Input: keys, pointer and typed text of the current frame.</summary>
internal static class InputBinding
{
    public static void Register(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Input", typeof(InputState))
        .Doc("Keys, pointer and typed text of the current frame.")
        .Method("GetKey", (KeyCode k) => engine.Input.GetKey(k))
            .Doc("Returns true while the key is held.")
        .Method("GetKeyDown", (KeyCode k) => engine.Input.GetKeyDown(k))
            .Doc("Returns true in the frame the key went down.")
        .Method("GetKeyUp", (KeyCode k) => engine.Input.GetKeyUp(k))
            .Doc("Returns true in the frame the key went up.")
        .Method("GetMouseButton", (int b) => engine.Input.GetButton(b))
            .Doc("Returns true while the pointer button (0 left, 1 right, 2 middle) is held.")
        .Method("GetMouseButtonDown", (int b) => engine.Input.GetButtonDown(b))
            .Doc("Returns true in the frame the pointer button went down.")
        .Method("GetMouseButtonUp", (int b) => engine.Input.GetButtonUp(b))
            .Doc("Returns true in the frame the pointer button went up.")
        .Property("mousePosition", () => new Vector3(engine.Input.PointerPosition, 0))
            .Doc("The pointer position in screen pixels as a Vector3 (z 0).")
        .Property("anyKeyDown", () => engine.Input.AnyKeyDown)
            .Doc("Whether any key or button went down this frame.")
        .Property("inputString", () => engine.Input.TypedText)
            .Doc("The characters typed this frame.")
        .Property("touchCount", () => engine.Input.GetButton(0) ? 1 : 0)
            .Doc("1 while the main pointer button is held (a touch), else 0.");
}
