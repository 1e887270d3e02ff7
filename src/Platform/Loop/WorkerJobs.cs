namespace Platform.Loop;

/// <summary>
/// Work handed to another thread whose result the main thread will pick up (an HTTP request, a file
/// operation, a command, an update step): started on the main thread, finished by the worker once the
/// result is queued. The Headless host sleeps between frames only while some job is in flight, and wakes
/// as soon as one finishes; while only virtual timers are pending it steps at full speed.
/// </summary>
public static class WorkerJobs
{
    private static readonly object s_lock = new();
    private static int s_inFlight;
    private static long s_generation;

    /// <summary>Jobs started and not finished.</summary>
    public static int InFlight
    {
        get
        {
            lock (s_lock) return s_inFlight;
        }
    }

    /// <summary>Counts a job as in flight until its <see cref="WorkerJob.Finish"/>.</summary>
    public static WorkerJob Start()
    {
        lock (s_lock)
        {
            s_inFlight++;
            return new WorkerJob(s_generation);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a pool thread as one job; it finishes when the work returns or throws.</summary>
    public static Task Run(Action work)
    {
        var job = Start();
        return Task.Run(() =>
        {
            try
            {
                work();
            }
            finally
            {
                job.Finish();
            }
        });
    }

    /// <summary>Waits until a job finishes or <paramref name="milliseconds"/> passed; at once when none is in flight.</summary>
    public static void WaitForProgress(int milliseconds)
    {
        lock (s_lock)
        {
            if (s_inFlight == 0) return;
            Monitor.Wait(s_lock, milliseconds);
        }
    }

    /// <summary>Forgets every job in flight; those finishing later no longer count.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_generation++;
            s_inFlight = 0;
            Monitor.PulseAll(s_lock);
        }
    }

    internal static void Finished(long generation)
    {
        lock (s_lock)
        {
            if (generation != s_generation || s_inFlight == 0) return;
            s_inFlight--;
            Monitor.PulseAll(s_lock);
        }
    }
}

/// <summary>One job in flight; finishing it more than once counts once.</summary>
public sealed class WorkerJob
{
    private readonly long _generation;
    private int _finished;

    internal WorkerJob(long generation) => _generation = generation;

    public bool IsFinished => Volatile.Read(ref _finished) != 0;

    /// <summary>The result is where the main thread will find it (any thread).</summary>
    public void Finish()
    {
        if (Interlocked.Exchange(ref _finished, 1) == 0) WorkerJobs.Finished(_generation);
    }
}
