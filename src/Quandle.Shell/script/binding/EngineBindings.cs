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
    public static void Node(LuaClassRegistry r, PlatformEngine engine)
    {
        // AddComponent names the toolkit's component types by their class names.
        UiComponentTypes.Register();
        NodeMembers(r, engine);
    }

    private static void NodeMembers(LuaClassRegistry r, PlatformEngine engine) => r.Class<Node>("Node")
        .Doc("A node of the scene: name, tag, layer, active flag, transform with Euler angles in degrees, ordered children and components.")
        .Constructor((string name) => engine.CreateNode(name))
            .Doc("Makes a new node named name at the scene root.")
        .Constructor((string name, Node? parent) => engine.CreateNode(name, parent))
            .Doc("Makes a new node named name under parent (the root when nil).")
        .Method("Find", (string nameOrPath) => engine.FindNode(nameOrPath))
            .Doc("Returns an active node of that name anywhere in the loaded scenes, or the node at a slash path from a root; nil when there is none.")
        .Method("FindWithTag", (string tag) => engine.FindWithTag(tag))
            .Doc("Returns an active node with that tag, or nil.")
        .Method("Destroy", (Node? n) => engine.Destroy(n))
            .Doc("Destroys the node with its subtree at the end of the frame; nil: nothing.")
        .Method("Destroy", (Node? n, float delay) => engine.Destroy(n, delay))
            .Doc("Destroys the node with its subtree after delay seconds.")
        .Method("KeepAcrossScenes", (Node n) => engine.KeepAcrossScenes(n))
            .Doc("Keeps the root node (and its subtree) alive when scenes change.")
        .Property("name", (Node n) => n.Name, (n, v) => n.Name = v ?? string.Empty)
            .Doc("The node's name.")
        .Property("tag", (Node n) => n.Tag, (n, v) => n.Tag = v ?? "Untagged")
            .Doc("The node's tag (nil sets \"Untagged\").")
        .Property("layer", (Node n) => n.Layer, (n, v) => n.Layer = v)
            .Doc("The node's layer, 0..31.")
        .Property("activeSelf", (Node n) => n.ActiveSelf)
            .Doc("The node's own active flag.")
        .Property("activeInHierarchy", (Node n) => n.ActiveInHierarchy)
            .Doc("Whether the node and all its parents are active.")
        .Property("instanceId", (Node n) => n.InstanceId)
            .Doc("The node's id, unique while the process runs.")
        .Property("parent", (Node n) => n.Parent, (n, p) => n.SetParent(p))
            .Doc("The parent node (nil at a root); assigning it keeps the world placement.")
        .Property("root", (Node n) => n.Root)
            .Doc("The topmost ancestor (the node itself at a root).")
        .Property("childCount", (Node n) => n.ChildCount)
            .Doc("The number of direct children.")
        .Property("localPosition", (Node n) => n.LocalPosition, (n, v) => n.LocalPosition = v)
            .Doc("The position relative to the parent.")
        .Property("position", (Node n) => n.Position, (n, v) => n.Position = v)
            .Doc("The position in the world.")
        .Property("localRotation", (Node n) => n.LocalRotation, (n, v) => n.LocalRotation = v)
            .Doc("The rotation relative to the parent, as a Quaternion.")
        .Property("rotation", (Node n) => n.Rotation, (n, v) => n.Rotation = v)
            .Doc("The rotation in the world, as a Quaternion.")
        .Property("localEulerAngles", (Node n) => n.LocalEulerAngles, (n, v) => n.LocalEulerAngles = v)
            .Doc("The rotation relative to the parent as Euler angles in degrees.")
        .Property("eulerAngles", (Node n) => n.EulerAngles, (n, v) => n.EulerAngles = v)
            .Doc("The rotation in the world as Euler angles in degrees.")
        .Property("localScale", (Node n) => n.LocalScale, (n, v) => n.LocalScale = v)
            .Doc("The scale relative to the parent.")
        .Property("lossyScale", (Node n) => n.LossyScale)
            .Doc("The scale in the world, as the parents' scales combine.")
        .Method("SetActive", (Node n, bool active) => n.SetActive(active))
            .Doc("Sets the node's own active flag (the subtree follows).")
        .Method("SetParent", (Node n, Node? parent) => n.SetParent(parent))
            .Doc("Moves the node under parent (a root when nil), keeping its world placement.")
        .Method("SetParent", (Node n, Node? parent, bool worldPositionStays) => n.SetParent(parent, worldPositionStays))
            .Doc("Moves the node under parent, keeping its world placement when worldPositionStays, otherwise its local one.")
        .Method("GetChild", (Node n, int index) => (uint)index < (uint)n.ChildCount ? n.GetChild(index) : null)
            .Doc("Returns the child at a 0-based index, or nil when out of range.")
        .Method("FindChild", (Node n, string path) => n.Find(path))
            .Doc("Returns the descendant at a slash path of child names, or nil.")
        .Method("GetSiblingIndex", (Node n) => n.SiblingIndex)
            .Doc("Returns the node's 0-based position among its siblings.")
        .Method("SetSiblingIndex", (Node n, int index) => n.SetSiblingIndex(index))
            .Doc("Moves the node to that position among its siblings.")
        .Method("SetAsFirstSibling", (Node n) => n.SetAsFirstSibling())
            .Doc("Moves the node before all its siblings.")
        .Method("SetAsLastSibling", (Node n) => n.SetAsLastSibling())
            .Doc("Moves the node after all its siblings.")
        .Method("IsChildOf", (Node n, Node other) => n.IsChildOf(other))
            .Doc("Returns true when other is the node itself or one of its ancestors.")
        .Method("TransformPoint", (Node n, Vector3 p) => n.TransformPoint(p))
            .Doc("Returns the world position of a point given in the node's local space.")
        .Method("InverseTransformPoint", (Node n, Vector3 p) => n.InverseTransformPoint(p))
            .Doc("Returns the local position of a world point.")
        .Method("TransformDirection", (Node n, Vector3 d) => n.TransformDirection(d))
            .Doc("Returns the world direction of a local direction (rotation only).")
        .Method("Translate", (Node n, Vector3 d) => n.Translate(d))
            .Doc("Moves the node by d in its own axes.")
        .Method("Translate", (Node n, Vector3 d, bool worldSpace) => n.Translate(d, worldSpace))
            .Doc("Moves the node by d, in world axes when worldSpace.")
        .Method("GetComponent", (Node n, string typeName) => ComponentNamed(n, typeName))
            .Doc("Returns the node's first component of that class name (or of a class it derives from), or nil.")
        .Method("GetComponentCount", (Node n) => n.Components.Count)
            .Doc("Returns the number of components on the node.")
        .Method("GetComponentAt", (Node n, int index) => (uint)index < (uint)n.Components.Count ? n.Components[index] : null)
            .Doc("Returns the component at a 0-based index, or nil when out of range.")
        .Method("AddComponent", (Node n, string typeName) => ComponentTypes.Add(n, typeName))
            .Doc("Adds a new component of a registered type name (UISprite, UILabel, UIButton...) and returns it; an unknown name is an error.");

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

    public static void Application(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Application", typeof(Quandle.Platform.App.AppEnvironment))
        .Doc("The application: platform, folders, language, frame rate, focus, version data and quitting.")
        .Property("platform", () => (int)engine.App.Platform)
            .Doc("The platform code (as XUtils.GetPlatform).")
        .Property("persistentDataPath", () => engine.App.PersistentDataPath)
            .Doc("The app data folder (writable, per user).")
        .Property("streamingAssetsPath", () => engine.App.StreamingAssetsPath)
            .Doc("The packaged assets folder.")
        .Property("systemLanguage", () => engine.App.SystemLanguage)
            .Doc("The device language's English name (English, Indonesian...).")
        .Property("targetFrameRate", () => engine.App.TargetFrameRate, v => engine.App.TargetFrameRate = v)
            .Doc("The wanted frames per second.")
        .Property("isFocused", () => engine.App.IsFocused)
            .Doc("Whether the window has the focus.")
        .Property("version", () => AppConfig.VersionName)
            .Doc("The version name (AppConfig.VersionName).")
        .Property("productName", () => AppConfig.ProductName)
            .Doc("The product name (AppConfig.ProductName).")
        .Property("identifier", () => AppConfig.PackageName)
            .Doc("The package name (AppConfig.PackageName).")
        .Method("Quit", () => engine.App.Quit())
            .Doc("Asks the application to quit at the end of the frame.");

    public static void Time(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Time", typeof(FrameTime))
        .Doc("The frame clock, in seconds.")
        .Property("time", () => engine.Time.Time)
            .Doc("The game time at the start of this frame.")
        .Property("deltaTime", () => engine.Time.DeltaTime)
            .Doc("The game time this frame took.")
        .Property("unscaledTime", () => engine.Time.UnscaledTime)
            .Doc("The real time at the start of this frame, not scaled.")
        .Property("unscaledDeltaTime", () => engine.Time.UnscaledDeltaTime)
            .Doc("The real time this frame took, not scaled.")
        .Property("fixedDeltaTime", () => engine.Time.FixedDeltaTime, v => engine.Time.FixedDeltaTime = v)
            .Doc("The length of a fixed step (0.02 by default).")
        .Property("fixedTime", () => engine.Time.FixedTime)
            .Doc("The game time of the current fixed step.")
        .Property("timeScale", () => engine.Time.TimeScale, v => engine.Time.TimeScale = v)
            .Doc("How fast game time runs against real time (1 normal, 0 paused).")
        .Property("frameCount", () => engine.Time.FrameCount)
            .Doc("The frames since the start.")
        .Property("realtimeSinceStartup", () => engine.Time.RealtimeSinceStartup)
            .Doc("The real seconds since the start.");

    /// <summary>Engine.WebRequest: a download (GET) or a form post that scripts poll until <c>isDone</c>.</summary>
    public static void WebRequest(LuaClassRegistry r) => r.Class<WebRequest>("WebRequest")
        .Doc("A download (GET) or a form post running off the main thread, which scripts poll until isDone.")
        .Method("Get", (string url) => Quandle.Platform.Web.WebRequest.Get(url))
            .Doc("Starts a GET of an http(s) URL or a local file.")
        .Method("Get", (string url, float timeoutSeconds) => Quandle.Platform.Web.WebRequest.Get(url, Timeout(timeoutSeconds)))
            .Doc("Starts a GET that fails after timeoutSeconds.")
        .Method("Post", (string url, WebForm? form) => PostForm(url, form, null))
            .Doc("Starts a POST of the form's fields; a nil form is an error.")
        .Method("Post", (string url, WebForm? form, float timeoutSeconds) => PostForm(url, form, Timeout(timeoutSeconds)))
            .Doc("Starts a POST of the form that fails after timeoutSeconds.")
        .Property("url", (WebRequest w) => w.Url)
            .Doc("The requested URL.")
        .Property("isDone", (WebRequest w) => w.IsDone)
            .Doc("Whether the request has ended, with or without an error.")
        .Property("error", (WebRequest w) => w.Error)
            .Doc("Nil while running and on success; the failure's text otherwise.")
        .Property("progress", (WebRequest w) => w.Progress)
            .Doc("The part of the body received, 0..1 (0 while the size is unknown, 1 once done).")
        .Property("bytesReceived", (WebRequest w) => w.BytesReceived)
            .Doc("The bytes received so far.")
        .Property("responseCode", (WebRequest w) => w.StatusCode)
            .Doc("The HTTP status code (0 before an answer).")
        .Property("bytes", (WebRequest w) => w.Bytes)
            .Doc("The body; complete only once done without an error.")
        .Property("text", (WebRequest w) => w.Text)
            .Doc("The body as UTF-8 text.")
        .Method("Abort", (WebRequest w) => w.Abort())
            .Doc("Stops the request; it ends done with the error \"aborted\".")
        .Method("Dispose", (WebRequest w) => w.Dispose())
            .Doc("Stops the request when it is still running.");

    private static WebRequest PostForm(string url, WebForm? form, TimeSpan? timeout)
    {
        if (form is null) throw new ArgumentNullException(nameof(form), "WebRequest.Post: the form is nil");
        return Quandle.Platform.Web.WebRequest.Post(url, form.Data, form.ContentType, timeout);
    }

    private static TimeSpan Timeout(float seconds) =>
        seconds > 0 && float.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "WebRequest: the time-out must be a positive number of seconds");

    public static void WebForm(LuaClassRegistry r) => r.Class<WebForm>("WebForm")
        .Doc("The fields of a web form for a POST: URL-encoded with text fields only, multipart once binary data is added.")
        .Constructor(() => new WebForm())
            .Doc("Makes an empty form.")
        .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
            .Doc("Adds a text field.")
        .Method("AddField", (WebForm f, string name, int value) => f.AddField(name, value))
            .Doc("Adds a field with a whole number as its text.")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data) => f.AddBinaryData(name, data))
            .Doc("Adds binary data as a file field (multipart).")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName) => f.AddBinaryData(name, data, fileName))
            .Doc("Adds binary data as a file field with that file name.")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName, string mimeType) => f.AddBinaryData(name, data, fileName, mimeType))
            .Doc("Adds binary data as a file field with that file name and MIME type.")
        .Property("fieldCount", (WebForm f) => f.FieldCount)
            .Doc("The number of fields.");

    public static void Input(LuaClassRegistry r, PlatformEngine engine) => r.StaticClass("Input", typeof(InputState))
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

    public static void KeyCode(LuaClassRegistry r) => r.StaticClass("KeyCode", typeof(KeyCode)).Doc("The key codes that Input takes (ASCII codes where one exists).").EnumValues<KeyCode>();

    public static void Component(LuaClassRegistry r) => r.Class<Component>("Component")
        .Doc("A component on a node: the base of every widget, view and manager.")
        .Property("node", (Component c) => c.Node)
            .Doc("The node it is on.")
        .Property("name", (Component c) => c.Name)
            .Doc("The node's name.")
        .Property("enabled", (Component c) => c.Enabled, (c, v) => c.Enabled = v)
            .Doc("Whether the component is enabled (a disabled one gets no frame calls).")
        .Property("isActiveAndEnabled", (Component c) => c.IsActiveAndEnabled)
            .Doc("Whether it is enabled and its node active in the hierarchy.")
        .Method("StopAllTasks", (Component c) => c.StopAllTasks())
            .Doc("Stops every frame task running on the component.")
        .Method("CancelInvoke", (Component c) => c.CancelInvoke())
            .Doc("Cancels every delayed named call of the component.")
        .Method("IsInvoking", (Component c, string name) => c.IsInvoking(name))
            .Doc("Returns true while a delayed call of that name is pending.");

    /// <summary>Callback types of the engine module: Events.Action, Application.LowMemoryCallback and LogCallback.</summary>
    public static void Events(LuaClassRegistry r) => r.Callback<Action>("Action").Doc("Wraps a function taking nothing, for members that take a plain action.");

    public static void ApplicationCallbacks(LuaClassRegistry r)
    {
        r.Callback<Action>("LowMemoryCallback").Doc("Wraps a function called when the system runs low on memory.");
        r.Callback<EngineLog.MessageHandler>("LogCallback").Doc("Wraps a function called with each engine log line (message, stack trace, level).");
    }
}
