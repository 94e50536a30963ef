using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;
using Quandle.Platform.Time;
using Quandle.Platform.Ui;
using Quandle.Platform.Web;
using PlatformEngine = Quandle.Platform.Scene.Engine;

namespace Framework;

/// <summary>
/// The engine module: nodes with their transforms, components, application, time, input and key codes, web
/// forms, and the engine's callback types. Only what scripts use is bound.
/// </summary>
internal static class EngineBindings
{
    private static PlatformEngine Engine => PlatformEngine.Current ?? throw new InvalidOperationException("no engine is running");

    public static void Node(LuaClassRegistry r)
    {
        // AddComponent names the toolkit's component types by their class names.
        UiComponentTypes.Register();
        NodeMembers(r);
    }

    private static void NodeMembers(LuaClassRegistry r) => r.Class<Node>("Node")
        .Constructor((string name) => Engine.CreateNode(name))
        .Constructor((string name, Node? parent) => Engine.CreateNode(name, parent))
        .Method("Find", (string nameOrPath) => Engine.FindNode(nameOrPath))
        .Method("FindWithTag", (string tag) => Engine.FindWithTag(tag))
        .Method("Destroy", (Node? n) => Engine.Destroy(n))
        .Method("Destroy", (Node? n, float delay) => Engine.Destroy(n, delay))
        .Method("KeepAcrossScenes", (Node n) => Engine.KeepAcrossScenes(n))
        .Property("name", (Node n) => n.Name, (n, v) => n.Name = v ?? string.Empty)
        .Property("tag", (Node n) => n.Tag, (n, v) => n.Tag = v ?? "Untagged")
        .Property("layer", (Node n) => n.Layer, (n, v) => n.Layer = v)
        .Property("activeSelf", (Node n) => n.ActiveSelf)
        .Property("activeInHierarchy", (Node n) => n.ActiveInHierarchy)
        .Property("instanceId", (Node n) => n.InstanceId)
        .Property("parent", (Node n) => n.Parent, (n, p) => n.SetParent(p))
        .Property("root", (Node n) => n.Root)
        .Property("childCount", (Node n) => n.ChildCount)
        .Property("localPosition", (Node n) => n.LocalPosition, (n, v) => n.LocalPosition = v)
        .Property("position", (Node n) => n.Position, (n, v) => n.Position = v)
        .Property("localRotation", (Node n) => n.LocalRotation, (n, v) => n.LocalRotation = v)
        .Property("rotation", (Node n) => n.Rotation, (n, v) => n.Rotation = v)
        .Property("localEulerAngles", (Node n) => n.LocalEulerAngles, (n, v) => n.LocalEulerAngles = v)
        .Property("eulerAngles", (Node n) => n.EulerAngles, (n, v) => n.EulerAngles = v)
        .Property("localScale", (Node n) => n.LocalScale, (n, v) => n.LocalScale = v)
        .Property("lossyScale", (Node n) => n.LossyScale)
        .Method("SetActive", (Node n, bool active) => n.SetActive(active))
        .Method("SetParent", (Node n, Node? parent) => n.SetParent(parent))
        .Method("SetParent", (Node n, Node? parent, bool worldPositionStays) => n.SetParent(parent, worldPositionStays))
        .Method("GetChild", (Node n, int index) => (uint)index < (uint)n.ChildCount ? n.GetChild(index) : null)
        .Method("FindChild", (Node n, string path) => n.Find(path))
        .Method("GetSiblingIndex", (Node n) => n.SiblingIndex)
        .Method("SetSiblingIndex", (Node n, int index) => n.SetSiblingIndex(index))
        .Method("SetAsFirstSibling", (Node n) => n.SetAsFirstSibling())
        .Method("SetAsLastSibling", (Node n) => n.SetAsLastSibling())
        .Method("IsChildOf", (Node n, Node other) => n.IsChildOf(other))
        .Method("TransformPoint", (Node n, Vector3 p) => n.TransformPoint(p))
        .Method("InverseTransformPoint", (Node n, Vector3 p) => n.InverseTransformPoint(p))
        .Method("TransformDirection", (Node n, Vector3 d) => n.TransformDirection(d))
        .Method("Translate", (Node n, Vector3 d) => n.Translate(d))
        .Method("Translate", (Node n, Vector3 d, bool worldSpace) => n.Translate(d, worldSpace))
        .Method("GetComponent", (Node n, string typeName) => ComponentNamed(n, typeName))
        .Method("GetComponentCount", (Node n) => n.Components.Count)
        .Method("GetComponentAt", (Node n, int index) => (uint)index < (uint)n.Components.Count ? n.Components[index] : null)
        .Method("AddComponent", (Node n, string typeName) => ComponentTypes.Add(n, typeName));

    /// <summary>The node's first live component whose class, or a base class, has that name.</summary>
    private static Component? ComponentNamed(Node n, string typeName)
    {
        foreach (var c in n.Components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    public static void Application(LuaClassRegistry r) => r.StaticClass("Application", typeof(Quandle.Platform.App.AppEnvironment))
        .Property("platform", () => (int)Engine.App.Platform)
        .Property("persistentDataPath", () => Engine.App.PersistentDataPath)
        .Property("streamingAssetsPath", () => Engine.App.StreamingAssetsPath)
        .Property("systemLanguage", () => Engine.App.SystemLanguage)
        .Property("targetFrameRate", () => Engine.App.TargetFrameRate, v => Engine.App.TargetFrameRate = v)
        .Property("isFocused", () => Engine.App.IsFocused)
        .Property("version", () => AppConfig.VersionName)
        .Property("productName", () => AppConfig.ProductName)
        .Property("identifier", () => AppConfig.PackageName)
        .Method("Quit", () => Engine.App.Quit());

    public static void Time(LuaClassRegistry r) => r.StaticClass("Time", typeof(FrameTime))
        .Property("time", () => Engine.Time.Time)
        .Property("deltaTime", () => Engine.Time.DeltaTime)
        .Property("unscaledTime", () => Engine.Time.UnscaledTime)
        .Property("unscaledDeltaTime", () => Engine.Time.UnscaledDeltaTime)
        .Property("fixedDeltaTime", () => Engine.Time.FixedDeltaTime, v => Engine.Time.FixedDeltaTime = v)
        .Property("fixedTime", () => Engine.Time.FixedTime)
        .Property("timeScale", () => Engine.Time.TimeScale, v => Engine.Time.TimeScale = v)
        .Property("frameCount", () => Engine.Time.FrameCount)
        .Property("realtimeSinceStartup", () => Engine.Time.RealtimeSinceStartup);

    /// <summary>Engine.WebRequest: a download (GET) or a form post that scripts poll until <c>isDone</c>.</summary>
    public static void WebRequest(LuaClassRegistry r) => r.Class<WebRequest>("WebRequest")
        .Method("Get", (string url) => Quandle.Platform.Web.WebRequest.Get(url))
        .Method("Get", (string url, float timeoutSeconds) => Quandle.Platform.Web.WebRequest.Get(url, Timeout(timeoutSeconds)))
        .Method("Post", (string url, WebForm? form) => PostForm(url, form, null))
        .Method("Post", (string url, WebForm? form, float timeoutSeconds) => PostForm(url, form, Timeout(timeoutSeconds)))
        .Property("url", (WebRequest w) => w.Url)
        .Property("isDone", (WebRequest w) => w.IsDone)
        .Property("error", (WebRequest w) => w.Error)
        .Property("progress", (WebRequest w) => w.Progress)
        .Property("bytesReceived", (WebRequest w) => w.BytesReceived)
        .Property("responseCode", (WebRequest w) => w.StatusCode)
        .Property("bytes", (WebRequest w) => w.Bytes)
        .Property("text", (WebRequest w) => w.Text)
        .Method("Abort", (WebRequest w) => w.Abort())
        .Method("Dispose", (WebRequest w) => w.Dispose());

    private static WebRequest PostForm(string url, WebForm? form, TimeSpan? timeout)
    {
        if (form is null) throw new ArgumentNullException(nameof(form), "WebRequest.Post: the form is nil");
        return Quandle.Platform.Web.WebRequest.Post(url, form.Data, form.ContentType, timeout);
    }

    private static TimeSpan Timeout(float seconds) =>
        seconds > 0 && float.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "WebRequest: the time-out must be a positive number of seconds");

    public static void WebForm(LuaClassRegistry r) => r.Class<WebForm>("WebForm")
        .Constructor(() => new WebForm())
        .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
        .Method("AddField", (WebForm f, string name, int value) => f.AddField(name, value))
        .Method("AddBinaryData", (WebForm f, string name, byte[] data) => f.AddBinaryData(name, data))
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName) => f.AddBinaryData(name, data, fileName))
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName, string mimeType) => f.AddBinaryData(name, data, fileName, mimeType))
        .Property("fieldCount", (WebForm f) => f.FieldCount);

    public static void Input(LuaClassRegistry r) => r.StaticClass("Input", typeof(InputState))
        .Method("GetKey", (KeyCode k) => Engine.Input.GetKey(k))
        .Method("GetKeyDown", (KeyCode k) => Engine.Input.GetKeyDown(k))
        .Method("GetKeyUp", (KeyCode k) => Engine.Input.GetKeyUp(k))
        .Method("GetMouseButton", (int b) => Engine.Input.GetButton(b))
        .Method("GetMouseButtonDown", (int b) => Engine.Input.GetButtonDown(b))
        .Method("GetMouseButtonUp", (int b) => Engine.Input.GetButtonUp(b))
        .Property("mousePosition", () => new Vector3(Engine.Input.PointerPosition, 0))
        .Property("anyKeyDown", () => Engine.Input.AnyKeyDown)
        .Property("inputString", () => Engine.Input.TypedText)
        .Property("touchCount", () => Engine.Input.GetButton(0) ? 1 : 0);

    public static void KeyCode(LuaClassRegistry r) => r.StaticClass("KeyCode", typeof(KeyCode)).EnumValues<KeyCode>();

    public static void Component(LuaClassRegistry r) => r.Class<Component>("Component")
        .Property("node", (Component c) => c.Node)
        .Property("name", (Component c) => c.Name)
        .Property("enabled", (Component c) => c.Enabled, (c, v) => c.Enabled = v)
        .Property("isActiveAndEnabled", (Component c) => c.IsActiveAndEnabled)
        .Method("StopAllTasks", (Component c) => c.StopAllTasks())
        .Method("CancelInvoke", (Component c) => c.CancelInvoke())
        .Method("IsInvoking", (Component c, string name) => c.IsInvoking(name));

    /// <summary>Callback types of the engine module: Events.Action, Application.LowMemoryCallback and LogCallback.</summary>
    public static void Events(LuaClassRegistry r) => r.Callback<Action>("Action");

    public static void ApplicationCallbacks(LuaClassRegistry r)
    {
        r.Callback<Action>("LowMemoryCallback");
        r.Callback<EngineLog.MessageHandler>("LogCallback");
    }
}
