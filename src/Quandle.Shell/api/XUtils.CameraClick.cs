using Quandle.Platform.Scene;
using Quandle.Platform.Lua;

namespace Extension;

/// <summary>The interface camera's click chain, reachable from XUtils as from XObject.</summary>
public static partial class XUtils
{
    /// <summary>Appends <paramref name="func"/> to the camera's click chain; nil is ignored.</summary>
    public static void AddCameraClick(Engine engine, LuaFunction? func) => XObject.AddCameraClick(engine, func);

    /// <summary>Takes the most recent entry of <paramref name="func"/> out of the camera's click chain; nil is ignored.</summary>
    public static void RemoveCameraClick(Engine engine, LuaFunction? func) => XObject.RemoveCameraClick(engine, func);
}
