/*
 * Pins the accounting of WorkerJobs.InFlight, a static count raised by Start and lowered by
 * Finish, with Run wrapping both around a delegate. The count is shared, so it is reset around
 * each test.
 */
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
}
