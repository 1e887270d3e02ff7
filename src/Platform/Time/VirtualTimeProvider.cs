namespace Platform.Time;

/// <summary>
/// A <see cref="TimeProvider"/> on the virtual clocks: timestamps come from the monotonic clock, "now" from
/// the wall clock, and timers fire only when <see cref="FireDue"/> is called after the clocks moved (the
/// Headless host does so every time it advances them), on the calling thread, earliest first.
/// </summary>
public sealed class VirtualTimeProvider : TimeProvider
{
    private readonly IMonotonicClock _monotonic;
    private readonly IWallClock _wall;
    private readonly object _lock = new();
    private readonly List<VirtualTimer> _timers = [];
    private long _sequence;

    public VirtualTimeProvider(IMonotonicClock monotonic, IWallClock wall)
    {
        _monotonic = monotonic;
        _wall = wall;
    }

    public override long TimestampFrequency => 10_000_000;

    public override long GetTimestamp() => _monotonic.Now100ns;

    public override DateTimeOffset GetUtcNow() => new(_wall.Now.ToUniversalTime(), TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new VirtualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimers
    {
        get
        {
            lock (_lock) return _timers.Count;
        }
    }

    /// <summary>Runs every timer whose time has come, in the order of their due times; periodic ones are rescheduled.</summary>
    public void FireDue()
    {
        while (true)
        {
            VirtualTimer? next = null;
            var now = _monotonic.Now100ns;
            lock (_lock)
            {
                foreach (var t in _timers)
                {
                    if (t.Due > now) continue;
                    if (next is null || t.Due < next.Due || (t.Due == next.Due && t.Sequence < next.Sequence)) next = t;
                }
                if (next is null) return;
                if (next.Period > 0)
                {
                    next.Due += next.Period;
                    next.Sequence = ++_sequence;
                }
                else
                {
                    _timers.Remove(next);
                }
            }
            next.Fire();
        }
    }

    private bool Schedule(VirtualTimer t, TimeSpan dueTime, TimeSpan period)
    {
        var due = ToTicks(dueTime);
        var every = ToTicks(period);
        lock (_lock)
        {
            if (t.Disposed) return false;
            _timers.Remove(t);
            if (due < 0) return true;
            t.Due = _monotonic.Now100ns + due;
            t.Period = every > 0 ? every : 0;
            t.Sequence = ++_sequence;
            _timers.Add(t);
            return true;
        }
    }

    private void Remove(VirtualTimer t)
    {
        lock (_lock)
        {
            t.Disposed = true;
            _timers.Remove(t);
        }
    }

    /// <summary>Infinite (or any negative span) is -1: never.</summary>
    private static long ToTicks(TimeSpan span) => span < TimeSpan.Zero ? -1 : span.Ticks;

    private sealed class VirtualTimer(VirtualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long Due;
        public long Period;
        public long Sequence;
        public bool Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period) => owner.Schedule(this, dueTime, period);

        public void Fire() => callback(state);

        public void Dispose() => owner.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
