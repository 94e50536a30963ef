using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>
/// The default avatar pictures, set up on a node template that is loaded once per shell ("TexturePool" unless the
/// scripts name another). The template's node is kept inactive under a hidden holder: it is read, never shown.
/// </summary>
public sealed class UITexturePool : Component
{
    public const string DefaultTemplate = "TexturePool";

    public Texture[] MalePhoto = [];

    public Texture[] FemalePhoto = [];

    /// <summary>The shell's pool in use: the one set, else the one of the "TexturePool" template.</summary>
    public static UITexturePool imagePool(Engine engine) => Holder(engine).Pool ?? Get(engine, DefaultTemplate);

    /// <summary>Makes <paramref name="pool"/> the shell's pool.</summary>
    public static void SetPool(Engine engine, UITexturePool? pool) => Holder(engine).Pool = pool;

    /// <summary>The pool in use, loading the default template when none is; null when the shell has none to load.</summary>
    internal static UITexturePool? PoolOf(Engine engine)
    {
        var holder = Holder(engine);
        if (holder.Pool is not null) return holder.Pool;
        return XUtilsResources(engine) is null ? null : Get(engine, DefaultTemplate);
    }

    /// <summary>The shell's pool, loaded from the template <paramref name="name"/> on the first call; later calls return it whatever the name.</summary>
    public static UITexturePool Get(Engine engine, string name)
    {
        var holder = Holder(engine);
        if (holder.Pool is not null) return holder.Pool;
        var res = XUtilsResources(engine)
            ?? throw new InvalidOperationException($"UITexturePool.Get('{name}'): the shell has no resource manager to load the template from");
        return Get(res, name);
    }

    /// <summary>As <see cref="Get(Engine, string)"/>, loading through <paramref name="res"/>.</summary>
    public static UITexturePool Get(ResManager res, string name)
    {
        var engine = res.Engine;
        var holder = Holder(engine);
        if (holder.Pool is not null) return holder.Pool;
        var template = res.LoadTemplate(name)
            ?? throw new InvalidOperationException($"UITexturePool.Get: there is no template '{name}'");
        holder.Root ??= CreateHolderNode(engine);
        var node = template.Instantiate(engine, holder.Root);
        var pool = node.GetComponent<UITexturePool>();
        if (pool is null)
        {
            engine.Destroy(node);
            throw new InvalidOperationException($"UITexturePool.Get: the template '{name}' has no UITexturePool on its root node");
        }
        holder.Pool = pool;
        return pool;
    }

    private static ResManager? XUtilsResources(Engine engine)
    {
        var shell = engine.Services.Find<ShellContext>();
        return shell is null ? null : Extension.XUtils.GetResManager(shell);
    }

    private static Node CreateHolderNode(Engine engine)
    {
        var root = engine.CreateNode("TexturePools");
        root.SetActive(false);
        return root;
    }

    private static PoolHolder Holder(Engine engine) => engine.Services.GetOrAdd(engine, static _ => new PoolHolder());

    private sealed class PoolHolder
    {
        public UITexturePool? Pool;
        public Node? Root;
    }
}
