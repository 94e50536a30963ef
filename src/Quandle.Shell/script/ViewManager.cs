using System.Collections;
using Extension;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Creates the main scene's views for the scripts: full-screen views under the view camera ("CameraScene"),
/// boxes and pop-ups under the tips camera ("CameraTips"). It can switch the view camera off while the game
/// scene is shown and block interface input for a short while.
/// </summary>
public sealed class ViewManager : Manager
{
    public const string ViewTag = "CameraScene";
    public const string TipsTag = "CameraTips";
    public const int InterfaceEventMask = 1 << 5;
    public const float EventBlockSeconds = 2.5f;

    private Node? _viewRoot;
    private Node? _tipsRoot;

    internal Node? view => Root(ref _viewRoot, ViewTag);

    internal Node? box => Root(ref _tipsRoot, TipsTag);

    private Node? Root(ref Node? cache, string tag)
    {
        if (!cache.Exists()) cache = Engine.FindWithTag(tag);
        return cache;
    }

    public void CreateView(string name, LuaFunction? func) =>
        StartTask(ViewInstantiation.CreateUnder(Engine, resMgr!, view, name, func));

    public void CreateBox(string name, LuaFunction? func) =>
        StartTask(ViewInstantiation.CreateUnder(Engine, resMgr!, box, name, func));

    /// <summary>Creates a node from the template at once under <paramref name="parent"/>; null (and an error line) on failure.</summary>
    public Node? CreateTemplate(string name, Node? parent)
    {
        try
        {
            var template = resMgr!.LoadTemplate(name) ?? throw new InvalidOperationException("no template named '" + name + "'");
            return ViewInstantiation.Place(Engine, template, name, parent, zeroRotation: true);
        }
        catch (Exception ex)
        {
            XDebug.LogError(Shell, "Cannot load:" + name + ", msg:" + ex.Message);
            return null;
        }
    }

    public void CloseView(Node? go, bool isDestroy) => ViewInstantiation.Close(Engine, go, isDestroy);

    /// <summary>Enables or disables the view camera (looked up now if nothing has found it yet).</summary>
    public void SetViewActive(bool active)
    {
        var camera = view?.GetComponent<UiCamera>();
        if (camera is not null) camera.Enabled = active;
    }

    /// <summary>Turns interface input on, or blocks it for at most 2.5 s from this call.</summary>
    public void SetViewEvent(bool active)
    {
        var camera = view?.GetComponent<UiCamera>();
        if (camera is null) return;
        if (active)
        {
            camera.EventMask = InterfaceEventMask;
            return;
        }
        camera.EventMask = 0;
        StartTask(Unblock(camera));
    }

    private static IEnumerator Unblock(UiCamera camera)
    {
        yield return new WaitForSeconds(EventBlockSeconds);
        if (!camera.IsDestroyed) camera.EventMask = InterfaceEventMask;
    }
}
