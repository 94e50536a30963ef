using Quandle.Platform.Lua;
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Framework.ResManager: bundles, templates, translation texts, audio clips and text assets.</summary>
internal static class ResManagerBinding
{
    public static void Register(LuaClassRegistry r)
    {
        Members(r);
    }

    private static void Members(LuaClassRegistry r) => r.Class<ResManager>("ResManager")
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
}
