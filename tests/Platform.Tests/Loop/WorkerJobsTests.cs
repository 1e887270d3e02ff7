using Platform.Loop;

namespace Platform.Tests.Loop;

[Collection(PlatformState.Collection)]
public class WorkerJobsTests : IDisposable
{
    public WorkerJobsTests() => PlatformContext.Reset();

    public void Dispose() => PlatformContext.Reset();

    [Fact]
    public void A_job_counts_once_however_often_it_is_finished()
    {
        var a = WorkerJobs.Start();
        var b = WorkerJobs.Start();
        Assert.Equal(2, WorkerJobs.InFlight);
        a.Finish();
        a.Finish();
        Assert.Equal(1, WorkerJobs.InFlight);
        b.Finish();
        Assert.Equal(0, WorkerJobs.InFlight);
    }

    [Fact]
    public void A_job_from_before_a_reset_finishing_late_does_not_count_against_a_new_one()
    {
        var old = WorkerJobs.Start();
        WorkerJobs.Reset();
        Assert.Equal(0, WorkerJobs.InFlight);
        var current = WorkerJobs.Start();
        // The reset already took this job off the count, so finishing it must not lower the count
        // to 0 while current still runs.
        old.Finish();
        Assert.Equal(1, WorkerJobs.InFlight);
        current.Finish();
        Assert.Equal(0, WorkerJobs.InFlight);
    }

    [Fact]
    public void Run_finishes_its_job_even_when_the_work_throws()
    {
        var t = WorkerJobs.Run(() => throw new InvalidOperationException("fault"));
        // GetResult waits for the task and rethrows the original exception, not an
        // AggregateException, so the count below is read after the work ended.
        Assert.Throws<InvalidOperationException>(() => t.GetAwaiter().GetResult());
        Assert.Equal(0, WorkerJobs.InFlight);
    }

    [Fact]
    public void A_held_job_is_not_busy_and_a_reset_forgets_the_holds()
    {
        var a = WorkerJobs.Start();
        WorkerJobs.Start();
        var hold = WorkerJobs.Hold();
        Assert.Equal((2, 1), (WorkerJobs.InFlight, WorkerJobs.Busy));
        hold.Dispose();
        hold.Dispose();
        Assert.Equal(2, WorkerJobs.Busy);
        var old = WorkerJobs.Hold();
        WorkerJobs.Reset();
        var current = WorkerJobs.Start();
        old.Dispose();
        using (WorkerJobs.Hold()) Assert.Equal(0, WorkerJobs.Busy);
        Assert.Equal(1, WorkerJobs.Busy);
        a.Finish();
        current.Finish();
        Assert.Equal(0, WorkerJobs.Busy);
    }

    [Fact]
    public void A_hold_that_outlives_its_job_does_not_hide_the_next_one()
    {
        // a server still holds a request its client gave up (its job finished); the client's next request is busy
        var given = WorkerJobs.Start();
        var stale = WorkerJobs.Hold();
        given.Finish();
        var next = WorkerJobs.Start();
        Assert.Equal(1, WorkerJobs.Busy);
        // the server ends the dropped hold late, while it holds the next request: that one stays held
        var held = WorkerJobs.Hold();
        stale.Dispose();
        Assert.Equal(0, WorkerJobs.Busy);
        held.Dispose();
        Assert.Equal(1, WorkerJobs.Busy);
        next.Finish();
        Assert.Equal(0, WorkerJobs.InFlight);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("seconds")]
    [InlineData("until real")]
    public async Task Virtual_time_on_the_headless_host_never_runs_ahead_of_a_busy_job(string stepping)
    {
        // a worker that takes longer than a time-out of half a second on virtual time: the frames wait for it,
        // so when the time-out comes, the worker has had at least that much real time
        using var host = new HeadlessHost();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long firedAfter = -1;
        using var timeout = host.Time.CreateTimer(_ => firedAfter = watch.ElapsedMilliseconds, null, TimeSpan.FromMilliseconds(500),
            Timeout.InfiniteTimeSpan);
        var worker = WorkerJobs.Run(() => Thread.Sleep(800));
        switch (stepping)
        {
            case "frames": host.StepFrames(60); break;
            case "seconds": host.StepSeconds(1); break;
            default: Assert.True(host.StepUntilReal(() => firedAfter >= 0, TimeSpan.FromSeconds(30))); break;
        }
        await worker;
        Assert.True(firedAfter >= 500, $"the time-out came {firedAfter} ms after the worker started");
    }
}
