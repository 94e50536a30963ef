using System.Collections;
using Extension;
using Quandle.Platform.Assets;
using Quandle.Platform.Lua;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;
using Quandle.Platform.Tween;

namespace Framework;

/// <summary>
/// Lets the scripts enter and leave the game scene (scene 1, loaded on top of the main one), create views
/// under its main camera, and use named node pools.
/// </summary>
public sealed class GameManager : Manager
{
    public const string MainCameraTag = "MainCamera";

    private Node? _gameRoot;

    /// <summary>The game views' parent: the game scene's main camera, found again after it was destroyed.</summary>
    internal Node? gameRoot
    {
        get
        {
            if (!_gameRoot.Exists()) _gameRoot = Engine.FindWithTag(MainCameraTag);
            return _gameRoot;
        }
    }

    public void EnterGame(string name, LuaFunction? func)
    {
        Engine.Screen.KeepAwake = true;
        StartTask(EnterGameTask(name, func));
        XUtils.ClearMemory(Shell);
    }

    private IEnumerator EnterGameTask(string name, LuaFunction? func)
    {
        yield return Engine.Scenes.LoadAsync((int)GameScene.Game, SceneMode.Additive);
        var template = resMgr!.LoadTemplate(name);
        if (template is null) yield break;
        yield return WaitForEndOfFrame.Instance;
        var node = ViewInstantiation.Place(Engine, template, name, gameRoot);
        ViewInstantiation.EnsureBehaviour(node);
        ViewInstantiation.Deliver(func, node);
        viewMgr?.SetViewActive(false);
    }

    public void ExitGame()
    {
        viewMgr?.SetViewActive(true);
        Engine.Screen.KeepAwake = false;
        Engine.Scenes.UnloadAsync((int)GameScene.Game);
        XUtils.ClearMemory(Shell);
    }

    /// <summary>Creates (or finds) the view under the game root that <see cref="EnterGame"/> established.</summary>
    public void CreateView(string name, LuaFunction? func) =>
        StartTask(ViewInstantiation.CreateUnder(Engine, resMgr!, _gameRoot.Exists() ? _gameRoot : null, name, func));

    public void CloseView(Node? go, bool isDestroy) => ViewInstantiation.Close(Engine, go, isDestroy);

    /// <summary>Loads the template (one bundle reference per call) and makes a pool of it.</summary>
    public void CreatePool(string poolName, int initSize, int maxSize, string assetName)
    {
        var template = resMgr!.LoadAsset<NodeTemplate>(assetName);
        if (template is null)
        {
            XDebug.LogError(Shell, "CreatePool: no template '" + assetName + "' for pool '" + poolName + "'");
            return;
        }
        poolMgr!.CreatePool(poolName, initSize, maxSize, template);
    }

    /// <summary>A pooled node, active, at zero position, unit scale and no rotation under <paramref name="parent"/>.</summary>
    public Node? GetPool(string poolName, Node? parent)
    {
        var node = poolMgr!.Get(poolName);
        if (node is null) return null;
        node.SetParent(parent, worldPositionStays: true);
        node.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalScale = System.Numerics.Vector3.One;
        node.LocalEulerAngles = System.Numerics.Vector3.Zero;
        node.SetActive(true);
        return node;
    }

    /// <summary>Stops the node's tweens (without completing them) and returns it to its pool.</summary>
    public void ReleasePool(string poolName, Node? go)
    {
        if (go is null) return;
        TweenEngine.For(Engine).Kill(go, complete: false);
        poolMgr!.Release(poolName, go);
    }
}
