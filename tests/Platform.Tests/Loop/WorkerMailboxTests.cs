using Platform.Loop;

namespace Platform.Tests.Loop;

[Collection(PlatformState.Collection)]
public class WorkerMailboxTests : IDisposable
{
    public WorkerMailboxTests() => PlatformContext.Reset();

    public void Dispose() => PlatformContext.Reset();

    [Fact]
    public void A_job_started_through_the_mailbox_is_busy_until_its_result_is_posted()
    {
        var mailbox = new WorkerMailbox<int>();
        var first = mailbox.Start();
        var second = mailbox.Start();
        Assert.Equal(2, WorkerJobs.Busy);
        mailbox.Post(1, first);
        Assert.Equal((1, 1), (WorkerJobs.Busy, mailbox.Count));
        mailbox.Post(2, second);
        mailbox.Post(3);
        Assert.Equal((0, 3), (WorkerJobs.Busy, mailbox.Count));
    }

    [Fact]
    public void A_drain_appends_what_was_posted_in_order_and_leaves_later_posts_for_the_next_one()
    {
        var mailbox = new WorkerMailbox<string>();
        var drained = new List<string> { "kept" };
        Assert.Equal(0, mailbox.DrainInto(drained));
        mailbox.Post("a");
        mailbox.Post("b");
        Assert.Equal(2, mailbox.DrainInto(drained));
        mailbox.Post("c");
        Assert.Equal(["kept", "a", "b"], drained);
        Assert.Equal(1, mailbox.DrainInto(drained));
        Assert.Equal(["kept", "a", "b", "c"], drained);
        mailbox.Post("d");
        mailbox.Clear();
        Assert.Equal(0, mailbox.DrainInto(drained));
    }

    [Fact]
    public async Task Results_posted_from_many_threads_all_arrive_each_thread_s_in_its_order()
    {
        const int threads = 8, each = 2000;
        var mailbox = new WorkerMailbox<(int Thread, int N)>();
        var jobs = Enumerable.Range(0, threads).Select(_ => Enumerable.Range(0, each).Select(_ => mailbox.Start()).ToArray()).ToArray();
        var workers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var n = 0; n < each; n++) mailbox.Post((t, n), jobs[t][n]);
        })).ToArray();
        var drained = new List<(int Thread, int N)>();
        while (!workers.All(w => w.IsCompleted)) mailbox.DrainInto(drained);
        await Task.WhenAll(workers);
        mailbox.DrainInto(drained);
        Assert.Equal(0, WorkerJobs.InFlight);
        for (var t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), drained.Where(r => r.Thread == t).Select(r => r.N));
    }
}
