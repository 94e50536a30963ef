/*
 * Checks how UITexturePool.Get finds the pool: the first successful call on a resource manager
 * loads it from the named template, and later calls on that manager hand back the same object. The
 * manifest and templates are written to the fixture before Initialize, and a second fixture shows
 * that the held pool belongs to one manager.
 */
using Framework;

namespace Quandle.Shell.Tests.Resources;

/// <summary>The avatar pool read once from its template through the resource manager, per shell.</summary>
public sealed class TexturePoolLoadTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_pool_template_is_loaded_once_kept_inactive_and_returned_whatever_the_name()
    {
        _f.WriteManifest(("texturepool.ass", []), ("nopool.ass", []));
        _f.WriteTemplate("TexturePool", """{ "format": 1, "root": { "name": "TexturePool", "components": [ { "type": "UITexturePool" } ] } }""");
        _f.WriteTemplate("NoPool");
        _f.Res.Initialize();

        var ex = Assert.Throws<InvalidOperationException>(() => UITexturePool.Get(_f.Res, "NoPool"));
        Assert.Contains("'NoPool' has no UITexturePool", ex.Message);
        Assert.Throws<InvalidOperationException>(() => UITexturePool.Get(_f.Res, "Missing"));

        var pool = UITexturePool.Get(_f.Res, UITexturePool.DefaultTemplate);
        Assert.False(pool.Node.ActiveInHierarchy);
        // 'Other' is in neither the manifest nor the templates, so getting the same pool shows
        // that the name no longer matters once one is held.
        Assert.Same(pool, UITexturePool.Get(_f.Res, "Other"));

        using var other = new ResFixture();
        other.WriteManifest(("texturepool.ass", []));
        other.WriteTemplate("TexturePool", """{ "format": 1, "root": { "name": "TexturePool", "components": [ { "type": "UITexturePool" } ] } }""");
        other.Res.Initialize();
        Assert.NotSame(pool, UITexturePool.Get(other.Res, "TexturePool"));
    }
}
