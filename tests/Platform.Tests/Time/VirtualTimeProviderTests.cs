/*
 * Checks that timers, cancellation time-outs and timestamps taken from a VirtualTimeProvider move
 * only when a test moves its two clocks. The provider reads a monotonic and a wall clock that the
 * tests hold as well, so no test waits in real time. Advance is the one way forward: it steps both
 * clocks, then has the provider fire what has come due, so callbacks have run by the time it
 * returns.
 */
using Platform.Time;

namespace Platform.Tests.Time;

public class VirtualTimeProviderTests
{
    private readonly VirtualMonotonicClock _monotonic = new(10_000_000);
    private readonly VirtualWallClock _wall = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));
    private readonly VirtualTimeProvider _time;

    public VirtualTimeProviderTests() => _time = new VirtualTimeProvider(_monotonic, _wall);

    /// <summary>
    /// Both clocks take the same step, so elapsed time and the date stay in agreement. FireDue
    /// comes last because it must judge the timers against the new time.
    /// </summary>
    private void Advance(double ms)
    {
        _monotonic.AdvanceMilliseconds(ms);
        _wall.Advance(TimeSpan.FromMilliseconds(ms));
        _time.FireDue();
    }

    [Fact]
    public void Timers_fire_only_when_the_clock_reaches_them_earliest_first_and_periodic_ones_again()
    {
        var fired = new List<string>();
        using var late = _time.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromMilliseconds(300), Timeout.InfiniteTimeSpan);
        using var early = _time.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromMilliseconds(100), Timeout.InfiniteTimeSpan);
        using var every = _time.CreateTimer(_ => fired.Add("every"), null, TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(150));

        Advance(99);
        Assert.Empty(fired);
        Advance(1);
        Assert.Equal(["early"], fired);
        // one long step still fires each due time once, in order
        Advance(400);
        // The step runs from 100 to 500 ms: "every" is due at 150, "late" and "every" at 300,
        // "every" again at 450. At 300 the tie goes to "late", which was created first.
        Assert.Equal(["early", "every", "late", "every", "every"], fired);
        // The two one-shot timers are spent; "every" still waits for 600 ms.
        Assert.Equal(1, _time.PendingTimers);
    }

    [Fact]
    public void A_changed_or_disposed_timer_keeps_its_new_time_or_never_fires()
    {
        var fired = 0;
        var t = _time.CreateTimer(_ => fired++, null, TimeSpan.FromMilliseconds(100), Timeout.InfiniteTimeSpan);
        Advance(50);
        Assert.True(t.Change(TimeSpan.FromMilliseconds(100), Timeout.InfiniteTimeSpan));   // counts from now
        // Now at 110 ms, past the first due time of 100 but short of the new one, 50 + 100 = 150.
        Advance(60);
        Assert.Equal(0, fired);
        Advance(40);
        Assert.Equal(1, fired);

        Assert.True(t.Change(TimeSpan.FromMilliseconds(10), Timeout.InfiniteTimeSpan));
        t.Dispose();
        Assert.False(t.Change(TimeSpan.FromMilliseconds(10), Timeout.InfiniteTimeSpan));
        Advance(1000);
        Assert.Equal(1, fired);
        Assert.Equal(0, _time.PendingTimers);
    }

    [Fact]
    public void A_cancellation_time_out_on_the_provider_follows_the_virtual_clock()
    {
        using var cts = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _time);
        cts.CancelAfter(TimeSpan.FromSeconds(30));
        Advance(29_999);
        Assert.False(cts.IsCancellationRequested);
        // Called at 29,999 ms, so the limit moves from 30,000 to 59,999 ms, and the next step ends
        // 1 ms before it.
        cts.CancelAfter(TimeSpan.FromSeconds(30));                                        // moved on again
        Advance(29_999);
        Assert.False(cts.IsCancellationRequested);
        Advance(1);
        Assert.True(cts.IsCancellationRequested);
    }

    [Fact]
    public void Timestamps_and_now_are_the_virtual_clocks()
    {
        var t0 = _time.GetTimestamp();
        Advance(1500);
        Assert.Equal(TimeSpan.FromMilliseconds(1500), _time.GetElapsedTime(t0));
        Assert.Equal(_wall.Now.ToUniversalTime(), _time.GetUtcNow().UtcDateTime);
    }
}
