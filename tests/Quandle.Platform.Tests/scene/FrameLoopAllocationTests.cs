using System.Collections;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;

namespace Quandle.Platform.Tests.Scene;

[Collection(AllocationCollection.Name)]
public sealed class FrameLoopAllocationTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Ticking : Component
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        protected override void LateUpdate() => Ticks++;
        protected override void FixedUpdate() => Ticks++;
    }

    private static IEnumerator Looping()
    {
        while (true)
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForFixedStep.Instance;
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing_with_ticking_components_and_running_tasks()
    {
        var e = _t.Engine;
        var root = e.CreateNode("root");
        for (int i = 0; i < 1000; i++) e.CreateNode("n" + i, root).AddComponent<Ticking>();
        root.GetChild(0).GetComponent<Ticking>()!.StartTask(Looping());
        e.Run(100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Run(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(root.GetChild(999).GetComponent<Ticking>()!.Ticks > 2000);
    }
}
