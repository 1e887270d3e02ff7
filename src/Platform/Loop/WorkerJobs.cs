namespace Platform.Loop;

/// <summary>
/// Work handed to another thread whose result the main thread will pick up (an HTTP request, a file
/// operation, a command, an update step): started on the main thread, finished by the worker once the
/// result is queued. On virtual clocks a host never lets virtual time run ahead of real time while a job
/// is busy (<see cref="WaitWhileBusy"/>): a frame waits for the job up to its own length of real time, and
/// goes on as soon as none is busy; while only virtual timers are pending it steps at full speed. So a
/// time-out on virtual time never fires before the real work had that much real time.
/// A job that waits on purpose (a test's server holding a request, to see the time-out) is marked with
/// <see cref="Hold"/>: virtual time then runs past it at full speed.
/// </summary>
public static class WorkerJobs
{
    private static readonly object s_lock = new();
    private static int s_inFlight;
    private static readonly List<WorkerHold> s_holds = [];
    private static long s_generation;

    /// <summary>Jobs started and not finished.</summary>
    public static int InFlight
    {
        get
        {
            lock (s_lock) return s_inFlight;
        }
    }

    /// <summary>Jobs in flight that are not held on purpose (<see cref="Hold"/>): the real work a host waits for.</summary>
    public static int Busy
    {
        get
        {
            lock (s_lock) return Math.Max(0, s_inFlight - s_holds.Count);
        }
    }

    private static long s_started;

    /// <summary>Jobs started since the last reset (a test tells the frames that handed work on from the others).</summary>
    public static long Started
    {
        get
        {
            lock (s_lock) return s_started;
        }
    }

    /// <summary>Counts a job as in flight until its <see cref="WorkerJob.Finish"/>.</summary>
    public static WorkerJob Start()
    {
        lock (s_lock)
        {
            s_started++;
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

    /// <summary>Counts work already running as a task (whose end the main thread polls for) as one job until the task ends.</summary>
    public static T Track<T>(T task) where T : Task
    {
        if (task.IsCompleted) return task;
        var job = Start();
        task.ContinueWith(static (_, j) => ((WorkerJob)j!).Finish(), job, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Marks one job in flight as waiting on purpose until the hold is disposed (any thread): a test's server
    /// that holds a request unanswered so that the client's time-out comes. Hosts on virtual clocks do not
    /// wait for it. Mark the hold once the server has the request, and end it before the server answers or
    /// as soon as the client gives the request up. Holds never outnumber the jobs in flight: when a job finishes
    /// and more holds than jobs are left, the oldest ones are dropped (a later end of theirs changes nothing).
    /// </summary>
    public static WorkerHold Hold()
    {
        lock (s_lock)
        {
            var hold = new WorkerHold();
            s_holds.Add(hold);
            Monitor.PulseAll(s_lock);
            return hold;
        }
    }

    /// <summary>
    /// Waits until no job is busy (in flight and not held) or <paramref name="milliseconds"/> of real time
    /// passed; at once when none is busy. True when none is busy at the end.
    /// </summary>
    public static bool WaitWhileBusy(double milliseconds)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (s_lock)
        {
            while (s_inFlight > s_holds.Count)
            {
                var left = milliseconds - System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (left <= 0) return false;
                Monitor.Wait(s_lock, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Forgets every job in flight; those finishing later no longer count.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_generation++;
            s_inFlight = 0;
            s_started = 0;
            s_holds.Clear();
            Monitor.PulseAll(s_lock);
        }
    }

    internal static void Released(WorkerHold hold)
    {
        lock (s_lock) s_holds.Remove(hold);
    }

    internal static void Finished(long generation)
    {
        lock (s_lock)
        {
            if (generation != s_generation || s_inFlight == 0) return;
            s_inFlight--;
            // a hold stands for a job in flight: more holds than jobs means a held job ended (its client gave up)
            // before its server noticed; that hold, the oldest, must not hide the next job
            if (s_holds.Count > s_inFlight) s_holds.RemoveRange(0, s_holds.Count - s_inFlight);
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

/// <summary>One job held on purpose (<see cref="WorkerJobs.Hold"/>); disposing it more than once counts once.</summary>
public sealed class WorkerHold : IDisposable
{
    internal WorkerHold() { }

    public void Dispose() => WorkerJobs.Released(this);
}
