using System.Collections;
using Quandle.Platform.Scene;
using Quandle.Platform.Tasks;

namespace Quandle.Platform.Tests.Scene;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestEngine _t = new();
    private Engine E => _t.Engine;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var journal = new List<string>();
        var node = E.CreateNode("n");
        var rec = new Recorder { Journal = journal };
        node.AddComponent(rec);
        E.AddSystem(FramePhase.Input, new PhaseProbe(journal, "input"));
        E.AddSystem(FramePhase.FixedStep, new PhaseProbe(journal, "fixed-system"));
        E.AddSystem(FramePhase.Tweens, new PhaseProbe(journal, "tweens"));
        E.AddSystem(FramePhase.LateUpdate, new PhaseProbe(journal, "late-system"));
        E.AddSystem(FramePhase.Render, new PhaseProbe(journal, "render"));
        rec.StartTask(Journaling(journal));
        journal.Clear();

        E.Step(0.02f);

        Assert.Equal(new[]
        {
            "input", "r.Start", "r.FixedUpdate", "task.fixed", "fixed-system", "r.Update", "task.next-frame",
            "tweens", "r.LateUpdate", "late-system", "render", "task.end-of-frame",
        }, journal);
    }

    private static IEnumerator Journaling(List<string> journal)
    {
        yield return WaitForFixedStep.Instance;
        journal.Add("task.fixed");
        yield return null;
        journal.Add("task.next-frame");
        yield return WaitForEndOfFrame.Instance;
        journal.Add("task.end-of-frame");
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time_at_fifty_per_second()
    {
        var journal = new List<string>();
        E.CreateNode("n").AddComponent(new Recorder { Journal = journal });
        int Count() => journal.Count(j => j == "r.FixedUpdate");

        E.Step(0.01f);
        Assert.Equal(0, Count());
        E.Step(0.01f);
        Assert.Equal(1, Count());
        E.Step(0.05f); // 2.5 steps' worth: two now, the half carried over
        Assert.Equal(3, Count());
        E.Step(0.01f);
        Assert.Equal(4, Count());
        E.Run(50, 0.02f);
        Assert.Equal(54, Count());
    }

    [Fact]
    public void Waits_resume_on_the_virtual_clock()
    {
        var log = new List<(string What, int Frame, float Time)>();
        var host = E.CreateNode("host").AddComponent(new Recorder());
        IEnumerator Child(string label)
        {
            yield return null;
            yield return null;
            log.Add((label, E.Time.FrameCount, E.Time.Time));
        }
        IEnumerator Main()
        {
            log.Add(("start", E.Time.FrameCount, E.Time.Time));
            yield return null;
            log.Add(("next frame", E.Time.FrameCount, E.Time.Time));
            yield return new WaitForSeconds(0.5f);
            log.Add(("after 0.5 s", E.Time.FrameCount, E.Time.Time));
            yield return Child("nested done");
            log.Add(("after nested", E.Time.FrameCount, E.Time.Time));
            var waited = E.Tasks.Start(Child("task done"));
            yield return waited;
            log.Add(("after task", E.Time.FrameCount, E.Time.Time));
            bool flag = false;
            host.Invoke("raise", 0.1f, () => flag = true);
            yield return new WaitUntil(() => flag);
            log.Add(("after condition", E.Time.FrameCount, E.Time.Time));
        }

        var task = host.StartTask(Main());
        Assert.Equal("start", log[0].What);
        Assert.Equal(0, log[0].Frame); // the first step runs at once, before any frame
        E.Run(120, 0.1f);

        Assert.True(task.IsDone);
        var byName = log.ToDictionary(l => l.What);
        Assert.Equal(1, byName["next frame"].Frame);
        Assert.InRange(byName["after 0.5 s"].Time, 0.6f - 1e-4f, 0.6f + 1e-4f);
        Assert.Equal(byName["after 0.5 s"].Frame + 2, byName["nested done"].Frame);
        Assert.Equal(byName["nested done"].Frame, byName["after nested"].Frame);
        Assert.Equal(byName["after nested"].Frame + 2, byName["task done"].Frame);
        Assert.Equal(byName["task done"].Frame, byName["after task"].Frame);
        Assert.True(byName["after condition"].Frame >= byName["after task"].Frame + 1);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_failures_are_logged_not_thrown()
    {
        var node = E.CreateNode("n");
        var rec = node.AddComponent(new Recorder());
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        IEnumerator Fails() { yield return null; throw new InvalidOperationException("boom in task"); }
        var forever = rec.StartTask(Forever());
        var failing = rec.StartTask(Fails());

        E.Run(3);
        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Failure);
        Assert.True(_t.Log.Contains("boom in task"));

        node.SetActive(false);
        int atStop = ticks;
        E.Run(3);
        Assert.Equal(atStop, ticks);
        Assert.True(forever.IsDone && forever.WasStopped);

        node.SetActive(true);
        var again = rec.StartTask(Forever());
        E.Destroy(rec);
        E.Step(0.016f);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void Delayed_named_calls_run_once_or_repeat_and_can_be_cancelled()
    {
        var rec = E.CreateNode("n").AddComponent(new Recorder());
        int once = 0, repeat = 0, cancelled = 0;
        rec.Invoke("once", 0.25f, () => once++);
        rec.InvokeRepeating("tick", 0.1f, 0.1f, () => repeat++);
        rec.Invoke("never", 0.2f, () => cancelled++);
        Assert.True(rec.IsInvoking("never"));
        rec.CancelInvoke("never");
        Assert.False(rec.IsInvoking("never"));

        E.Run(10, 0.1f); // t = 1.0
        Assert.Equal(1, once);
        Assert.Equal(10, repeat);
        Assert.Equal(0, cancelled);

        E.Destroy(rec); // takes effect at the end of the next frame, which still ticks once
        E.Run(5, 0.1f);
        Assert.Equal(11, repeat);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var thrower = E.CreateNode("bad").AddComponent(new Throwing());
        var journal = new List<string>();
        E.CreateNode("good").AddComponent(new Recorder { Journal = journal });
        E.Run(3);
        Assert.Equal(3, journal.Count(j => j == "r.Update"));
        Assert.True(_t.Log.Contains("Update failed on purpose"));
        Assert.Equal(3, thrower.Calls);
    }

    private sealed class Throwing : Component
    {
        public int Calls;

        protected override void Update()
        {
            Calls++;
            throw new InvalidOperationException("Update failed on purpose");
        }
    }
}
