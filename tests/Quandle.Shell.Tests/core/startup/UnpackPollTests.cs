using Framework;

namespace Quandle.Shell.Tests.Core.Startup;

/// <summary>
/// The polling that the extraction and the hot update's install share: the loading view's progress climbs by the
/// road's step once per poll while the job runs, up to the first value at or above the limit, and nothing more is
/// said once the job has ended; the worker's task is waited for to its very end.
/// </summary>
public sealed class UnpackPollTests
{
    private sealed class HeldJob : IUnpackJob
    {
        private int _state = (int)UnpackState.Running;

        public UnpackState State => (UnpackState)Volatile.Read(ref _state);

        public void End(UnpackState outcome) => Volatile.Write(ref _state, (int)outcome);

        public void Run() { }
    }

    public static TheoryData<string, int> Roads => new()
    {
        { "extraction", 0 },   // a worker that failed before the first poll: the failure is shown at the start value
        { "extraction", 3 },   // ended while climbing
        { "extraction", 400 }, // ran past the limit
        { "install", 4 },
        { "install", 50 },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_progress_climbs_by_the_step_while_the_job_runs_and_stops_at_the_limit(string road, int pollsWhileRunning)
    {
        var climb = road == "extraction" ? ResourceExtraction.Climb : HotUpdateInstall.Climb;
        var bus = new Messager<string>();
        var said = new List<(string Key, string Text, float Progress)>();
        bus.AddListener(d =>
        {
            var m = d.GetMessage<EventData<string, string, float>>()!;
            said.Add((d.eventKey, m.eventData1, m.eventData2));
        });
        var job = new HeldJob();
        var poll = new UnpackPoll(job, bus, "unpacking", climb);

        for (int i = 0; i < pollsWhileRunning; i++) Assert.True(poll.Running());
        job.End(UnpackState.Failed);
        Assert.False(poll.Running());
        Assert.False(poll.Running());

        Assert.Equal(UnpackState.Failed, poll.Outcome);
        Assert.All(said, m => Assert.Equal((EventName.Update_Message, "unpacking"), (m.Key, m.Text)));
        var values = said.Select(m => m.Progress).ToList();
        Assert.Equal(values.Count == 0 ? climb.Start : values[^1], poll.Progress);
        float previous = climb.Start;
        foreach (float value in values)
        {
            Assert.True(previous < climb.Limit, $"{value} follows {previous}, already at the limit");
            Assert.Equal(previous + climb.Step, value);
            previous = value;
        }
        bool reachedLimit = values.Count > 0 && values[^1] >= climb.Limit;
        if (!reachedLimit) Assert.Equal(pollsWhileRunning, values.Count); // every poll below the limit is shown
        if (pollsWhileRunning > (climb.Limit - climb.Start) / climb.Step + 1) Assert.True(reachedLimit);
    }

    private sealed class TrailingJob : IUnpackJob
    {
        private int _state = (int)UnpackState.Running;

        public UnpackState State => (UnpackState)Volatile.Read(ref _state);

        public int WorkerThread { get; private set; }

        public bool Finished { get; private set; }

        public void Run()
        {
            WorkerThread = Environment.CurrentManagedThreadId;
            // Like the extraction, which still deletes its copy of the archive after publishing the outcome.
            Volatile.Write(ref _state, (int)UnpackState.Done);
            Thread.Sleep(100);
            Finished = true;
        }
    }

    [Fact]
    public void Waiting_for_the_worker_returns_only_once_its_job_has_run_to_the_end_off_the_calling_thread()
    {
        var worker = new UnpackWorker();
        worker.Wait(); // nothing started: returns at once

        var job = new TrailingJob();
        worker.Start(job);
        worker.Wait();

        Assert.True(job.Finished);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.WorkerThread);
    }
}
