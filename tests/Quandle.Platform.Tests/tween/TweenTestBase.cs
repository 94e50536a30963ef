using System.Numerics;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;

namespace Quandle.Platform.Tests.Tween;

/// <summary>An engine on its virtual clock with its tween engine, and helpers to step time and compare vectors.</summary>
public abstract class TweenTestBase : IDisposable
{
    private readonly TestEngine _t = new();

    protected TweenTestBase()
    {
        Tweens = TweenEngine.For(E);
        Tweens.SetRandomSeed(1234);
    }

    protected Engine E => _t.Engine;

    protected TweenEngine Tweens { get; }

    protected Log.MemoryLogSink Log => _t.Log;

    public void Dispose() => _t.Dispose();

    protected Node NewNode(string name = "n", Vector3? position = null)
    {
        var n = E.CreateNode(name);
        if (position is { } p) n.LocalPosition = p;
        return n;
    }

    /// <summary>Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    protected void Advance(float seconds, float dt = 0.125f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) E.Step(dt);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    protected static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
