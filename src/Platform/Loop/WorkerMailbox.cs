namespace Platform.Loop;

/// <summary>
/// Where the results of work done on other threads wait for the main thread: workers post from any thread,
/// the one owner (a manager, in its tick) drains on the main thread, in the order the results were posted.
/// Each piece of work counts as a worker job (<see cref="WorkerJobs"/>) from <see cref="Start"/> until the
/// <see cref="Post(T, WorkerJob?)"/> that hands in its result, so hosts on virtual clocks wait for it.
/// Draining allocates nothing: it appends to a list the owner keeps.
/// </summary>
public sealed class WorkerMailbox<T>
{
    private readonly object _lock = new();
    private readonly List<T> _posted = [];

    /// <summary>Results posted and not drained yet (any thread).</summary>
    public int Count
    {
        get
        {
            lock (_lock) return _posted.Count;
        }
    }

    /// <summary>Counts a piece of work whose result will be posted here as in flight (main thread, as the work is handed on).</summary>
#pragma warning disable CA1822 // an operation of the mailbox, so that the work and its result go through one type
    public WorkerJob Start() => WorkerJobs.Start();
#pragma warning restore CA1822

    /// <summary>Hands in a result (any thread); <paramref name="job"/>, the work's count, finishes once the result is here.</summary>
    public void Post(T result, WorkerJob? job)
    {
        lock (_lock) _posted.Add(result);
        job?.Finish();
    }

    /// <summary>Hands in a result of work not counted, or whose count ends later (any thread).</summary>
    public void Post(T result)
    {
        lock (_lock) _posted.Add(result);
    }

    /// <summary>Moves every result posted so far to the end of <paramref name="into"/>, oldest first; how many (main thread).</summary>
    public int DrainInto(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_lock)
        {
            var n = _posted.Count;
            if (n == 0) return 0;
            into.AddRange(_posted);
            _posted.Clear();
            return n;
        }
    }

    /// <summary>Forgets every result not drained yet (their work is no longer waited for).</summary>
    public void Clear()
    {
        lock (_lock) _posted.Clear();
    }
}
