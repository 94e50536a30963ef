using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Lua.Binding;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>Engine.Input: keys, pointer and typed text of the current frame.</summary>
internal static class InputBinding
{
    private static PlatformEngine Engine => PlatformEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public static void Register(LuaClassRegistry r) => r.StaticClass("Input", typeof(InputState))
        .Doc("Keys, pointer and typed text of the current frame.")
        .Method("GetKey", (KeyCode k) => Engine.Input.GetKey(k))
            .Doc("Returns true while the key is held.")
        .Method("GetKeyDown", (KeyCode k) => Engine.Input.GetKeyDown(k))
            .Doc("Returns true in the frame the key went down.")
        .Method("GetKeyUp", (KeyCode k) => Engine.Input.GetKeyUp(k))
            .Doc("Returns true in the frame the key went up.")
        .Method("GetMouseButton", (int b) => Engine.Input.GetButton(b))
            .Doc("Returns true while the pointer button (0 left, 1 right, 2 middle) is held.")
        .Method("GetMouseButtonDown", (int b) => Engine.Input.GetButtonDown(b))
            .Doc("Returns true in the frame the pointer button went down.")
        .Method("GetMouseButtonUp", (int b) => Engine.Input.GetButtonUp(b))
            .Doc("Returns true in the frame the pointer button went up.")
        .Property("mousePosition", () => new Vector3(Engine.Input.PointerPosition, 0))
            .Doc("The pointer position in screen pixels as a Vector3 (z 0).")
        .Property("anyKeyDown", () => Engine.Input.AnyKeyDown)
            .Doc("Whether any key or button went down this frame.")
        .Property("inputString", () => Engine.Input.TypedText)
            .Doc("The characters typed this frame.")
        .Property("touchCount", () => Engine.Input.GetButton(0) ? 1 : 0)
            .Doc("1 while the main pointer button is held (a touch), else 0.");
}
