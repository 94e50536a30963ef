using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// Framework's managers, views and their bases. Each manager's members are added here as its issue builds them;
/// classes without members are still bound so derived objects keep their place in the class tree.
/// </summary>
internal static class ManagerBindings
{
    public static void AppManager(LuaClassRegistry r) => r.Class<AppManager>("AppManager")
        .Doc("The start-up manager: resource preparation, hot updates, pause, resume, Escape and shutdown calls into the scripts.")
        .Method("OnGameReady", (AppManager m) => m.OnGameReady())
            .Doc("Tells the shell the game's first screen is up: the loading view goes away (nothing else removes it).")
        .Method("DownloadGameRes", (AppManager m, string url, float size) => m.DownloadGameRes(url, size))
            .Doc("Downloads the hot-update archive at url (about size kilobytes, for the progress) and installs it over the resources, then runs Version.OnVersion again.");

    public static void ViewManager(LuaClassRegistry r) => r.Class<ViewManager>("ViewManager")
        .Doc("Creates the main scene's views from templates: full-screen views under the view camera, boxes under the tips camera.")
        .Method("CreateView", (ViewManager m, string name, LuaFunction? func) => m.CreateView(name, func))
            .Doc("Creates the view name under the view camera (or finds it there) and calls func(node) once; a missing template ends it silently.")
        .Method("CreateBox", (ViewManager m, string name, LuaFunction? func) => m.CreateBox(name, func))
            .Doc("Creates the box name under the tips camera (or finds it there) and calls func(node) once; a missing template ends it silently.")
        .Method("CreateTemplate", (ViewManager m, string name, Node? parent) => m.CreateTemplate(name, parent))
            .Doc("Creates a node from the template name under parent at once and returns it (nil, with an error logged, when it cannot).")
        .Method("CloseView", (ViewManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
            .Doc("Destroys the node when isDestroy, otherwise deactivates it; nil: nothing.")
        .Method("SetViewActive", (ViewManager m, bool active) => m.SetViewActive(active))
            .Doc("Enables or disables the view camera (views created earlier are shown or hidden).")
        .Method("SetViewEvent", (ViewManager m, bool active) => m.SetViewEvent(active))
            .Doc("Turns interface input on, or blocks it for at most 2.5 seconds.");

    public static void GameManager(LuaClassRegistry r) => r.Class<GameManager>("GameManager")
        .Doc("The game scene: enters and leaves it, creates views in it and keeps named node pools.")
        .Method("EnterGame", (GameManager m, string name, LuaFunction? func) => m.EnterGame(name, func))
            .Doc("Loads the game scene, creates its main view name under its camera, calls func(node) once and hides the main views.")
        .Method("ExitGame", (GameManager m) => m.ExitGame())
            .Doc("Shows the main views again and unloads the game scene.")
        .Method("CreateView", (GameManager m, string name, LuaFunction? func) => m.CreateView(name, func))
            .Doc("Creates the view name under the game scene's camera (or finds it there) and calls func(node) once.")
        .Method("CloseView", (GameManager m, Node? go, bool isDestroy) => m.CloseView(go, isDestroy))
            .Doc("Destroys the node when isDestroy, otherwise deactivates it; nil: nothing.")
        .Method("CreatePool", (GameManager m, string pool, int initSize, int maxSize, string asset) => m.CreatePool(pool, initSize, maxSize, asset))
            .Doc("Makes the node pool named pool from the template asset with initSize idle nodes made at once; it grows when empty (maxSize is kept as information).")
        .Method("GetPool", (GameManager m, string pool, Node? parent) => m.GetPool(pool, parent))
            .Doc("Takes a node from the pool, puts it under parent at local zero with unit scale and no rotation, activates it and returns it.")
        .Method("ReleasePool", (GameManager m, string pool, Node? go) => m.ReleasePool(pool, go))
            .Doc("Stops the node's tweens and gives it back to the pool.");

    /// <summary>The script-bound view: its module name and its click handlers.</summary>
    public static void LuaBehaviour(LuaClassRegistry r) => r.Class<LuaBehaviour>("LuaBehaviour")
        .Doc("Ties a view's node to a Lua module: calls Module.Awake(node) when created and Module.Start() before its first frame, and keeps its click handlers.")
        .Method("AddClick", (LuaBehaviour b, Node? go, LuaFunction? func) => b.AddClick(go, func))
            .Doc("Calls func(go) when go is clicked, replacing the handler go had; nil go or func: nothing.")
        .Method("RemoveClick", (LuaBehaviour b, Node? go) => b.RemoveClick(go))
            .Doc("Removes go's click handler.")
        .Method("ClearClick", (LuaBehaviour b) => b.ClearClick())
            .Doc("Releases every click handler this view stored.")
        .Method("SendEvent", (LuaBehaviour b, string message) => b.SendEvent(message))
            .Doc("Broadcasts message on the shell's message bus with no data (the start and loading views listen).")
        .Property("luaModule", (LuaBehaviour b) => b.luaModule, (b, v) => b.luaModule = v ?? string.Empty)
            .Doc("The Lua module (global table) whose Awake and Start are called; empty means the node's name.");

    public static void SoundManager(LuaClassRegistry r) => r.Class<SoundManager>("SoundManager").Doc("Music and sound effects.");

    public static void NetManager(LuaClassRegistry r) => r.Class<NetManager>("NetManager")
        .Doc("The game server's socket: connects over TCP (host and port) or WebSocket (ws:// or wss:// URL) and delivers every event to Network.OnSocket(state, buffer).")
        .Method("SendConnect", (NetManager m, string host, int port) => m.SendConnect(host, port))
            .Doc("Connects to the server (TCP for a host name or address, WebSocket for a ws:// or wss:// URL); events follow in Network.OnSocket.")
        .Method("SendMessage", (NetManager m, ByteBuffer buffer) => m.SendMessage(buffer))
            .Doc("Sends the buffer's bytes as they are (a whole frame, header included) and closes the buffer; before any connect, nothing.")
        .Method("CloseConnect", (NetManager m) => m.CloseConnect())
            .Doc("Closes the connection; nothing before the first connect.");

    public static void ResManager(LuaClassRegistry r)
    {
        RegisterTextLists();
        ResManagerMembers(r);
    }

    private static void ResManagerMembers(LuaClassRegistry r) => r.Class<ResManager>("ResManager")
        .Doc("Resource bundles with their manifest, templates, translation texts, audio clips and text assets.")
        .Method("Initialize", (ResManager m) => m.Initialize())
            .Doc("Reads the manifest from the master bundle and loads the device language's translation texts.")
        .Method("HasBundle", (ResManager m, string name) => m.HasBundle(name))
            .Doc("Returns true when a bundle of that name is installed.")
        .Method("LoadLanguage", (ResManager m, string name) => m.LoadLanguage(name))
            .Doc("Replaces the translation texts with the text asset of that name (a missing bundle keeps the current texts).")
        .Method("GetText", (ResManager m, string key) => m.GetText(key))
            .Doc("Returns the translation of key; the key itself when there is none or AppConfig.IsTrans is false.")
        .Method("LoadAudioClip", (ResManager m, string name) => m.LoadAudioClip(name))
            .Doc("Returns the audio clip of that name, or nil when it is missing.")
        .Method("LoadChatVulgarChars", (ResManager m, string name) => m.LoadChatVulgarChars(name))
            .Doc("Returns the words of the chat word list of that name; empty when it is missing.")
        .Method("LoadTemplate", (ResManager m, string name) => m.LoadTemplate(name))
            .Doc("Returns the template of that name, loading its bundle on first use; nil when there is none.")
        .Method("UnloadAsset", (ResManager m, string name, bool unloadAll) => m.UnloadAsset(name, unloadAll))
            .Doc("With unloadAll true, drops the template of that name and lets go of its bundle; with false, nothing.")
        .Method("PreloadRes", (ResManager m, LuaFunction? func) => m.PreloadRes(func is null ? null : () => CallOnce(func)))
            .Doc("Calls func once after one frame, for the script to preload what it needs.");

    /// <summary>string[] as a Lua array of strings (the chat word list); nil reads as null.</summary>
    private static void RegisterTextLists() =>
        LuaConverters.Register<string[]?>(ReadTexts, PushTexts, (l, i) => l.TypeOf(i) is LuaType.Table or LuaType.Nil);

    private static bool ReadTexts(LuaState lua, int index, out string[]? texts)
    {
        texts = null;
        var type = lua.TypeOf(index);
        if (type == LuaType.Nil) return true;
        if (type != LuaType.Table) return false;
        index = lua.AbsIndex(index);
        var result = new string[(int)Math.Min(lua.RawLength(index), int.MaxValue)];
        for (int i = 0; i < result.Length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            string? text = lua.TypeOf(-1) == LuaType.String ? lua.ToStringUtf8(-1) : null;
            lua.Pop(1);
            if (text is null) return false;
            result[i] = text;
        }
        texts = result;
        return true;
    }

    private static void PushTexts(LuaState lua, string[]? texts)
    {
        if (texts is null)
        {
            lua.PushNil();
            return;
        }
        lua.NewTable(texts.Length);
        for (int i = 0; i < texts.Length; i++)
        {
            lua.PushString(texts[i]);
            lua.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>Calls a script function handed to the shell once, then releases it.</summary>
    private static void CallOnce(LuaFunction func)
    {
        try
        {
            if (!func.IsDisposed) func.Call();
        }
        finally
        {
            func.Dispose();
        }
    }

    public static void LoadManager(LuaClassRegistry r) => r.Class<LoadManager>("LoadManager").Doc("Remote asset packs: downloads and installs the packs the game names.");

    public static void View(LuaClassRegistry r) => r.Class<View>("View")
        .Doc("A script-facing view component.")
        .Method("Close", (View v) => v.Close(0f))
            .Doc("Destroys the view's node at the end of the frame.")
        .Method("Close", (View v, float delay) => v.Close(delay))
            .Doc("Destroys the view's node after delay seconds.");

    public static void Base(LuaClassRegistry r) => r.Class<Base>("Base").Doc("The base of the shell's components and managers.");

    public static void Manager(LuaClassRegistry r) => r.Class<Manager>("Manager").Doc("The base of the shell's managers.");
}
