using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Platform.Log;
using Platform.Loop;
using Platform.Time;
using Polly;
using Polly.Retry;

namespace Kiosk.service;

/// <summary>
/// When a failed service call is tried again. A read (login, sticks, words, texts, the share queries) is
/// tried again up to <see cref="APIDataCenter.apiEntry.s_Retry"/> times, after a short exponential backoff
/// with jitter on the kiosk's clock, as long as the call began less than <see cref="s_Window"/> ago, so that
/// a visitor sees the network-error dialog only once the network has stayed bad. A write (a divination, a
/// rating, a registration, a donation, the error report) carries a request key made once per call,
/// <see cref="c_KeyParameter"/>, kept on every attempt; it is tried again only on a service whose login
/// answer said that it honours keys (a repeat of a key gets the first answer and stores nothing twice).
/// What counts as a failure worth another attempt: no answer (refused, reset, cut short, timed out), an
/// error status, or a body that is not JSON; a well-formed answer is taken as it is, whatever its "res".
/// The policy is Polly's; its attempts run on the main thread: an attempt is sent, and a call that failed
/// for good is reported, from the service client's tick (<see cref="step"/>).
/// </summary>
public static class ServiceRetry
{
    /// <summary>The query parameter that carries a write's request key.</summary>
    public const string c_KeyParameter = "rk";

    /// <summary>The login answer's field by which a service says that it honours request keys (1).</summary>
    public const string c_KeysField = "rk";

    public static readonly TimeSpan c_FirstDelay = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan c_MaxDelay = TimeSpan.FromSeconds(4);

    /// <summary>
    /// No attempt begins later than this after its call: a call that began with a time-out (30 s) still gets
    /// one more attempt, and the visitor's wait stays within the result submission's idle time.
    /// </summary>
    public static readonly TimeSpan c_Window = TimeSpan.FromSeconds(35);
    public static TimeSpan s_Window = c_Window;

    /// <summary>
    /// An attempt that may be tried again and has had no answer this long is given up for the next one (its late
    /// answer is ignored): a held or dripping answer costs the visitor this, not the HTTP manager's 30 s time-out.
    /// An attempt that may not be tried again (a write to a service without keys, past the window) is waited for.
    /// </summary>
    public static readonly TimeSpan c_AttemptLimit = TimeSpan.FromSeconds(10);
    public static TimeSpan s_AttemptLimit = c_AttemptLimit;

    /// <summary>The calls <see cref="step"/> gives an attempt up for (reused: the tick allocates nothing).</summary>
    private static readonly List<call> s_Overdue = [];

    /// <summary>The endpoints whose calls store something at the service.</summary>
    public static readonly HashSet<string> c_Writes = new(StringComparer.Ordinal)
    {
        "poe", "kaucim", "gaaicim", "enquete", "fbr", "liner", "donate", "report",
    };

    /// <summary>Ids the waiting calls are filed under; far above any request id of the HTTP manager.</summary>
    private const int c_FirstWaitId = 1 << 30;

    private sealed record attempt(bool ok, string why);

    /// <summary>One call of an entry, from its first attempt to its report.</summary>
    private sealed class call(APIDataCenter.apiEntry entry, long began, string? key)
    {
        public readonly APIDataCenter.apiEntry entry = entry;
        public readonly long began = began;
        public readonly string? key = key;
        /// <summary>Given up from outside (a later call, the reset); guarded by <see cref="s_Lock"/>.</summary>
        public bool cancelled;
        /// <summary>The attempt Polly waits for (guarded by <see cref="s_Lock"/>).</summary>
        public TaskCompletionSource<attempt>? pending;
        /// <summary>A Polly run is under way (guarded by <see cref="s_Lock"/>).</summary>
        public bool running;
        public int waitId = -1;
        public int attempts = 1;

        /// <summary>
        /// Polly's own work between two of its waits (deciding after an attempt, going on after a delay) counts as
        /// a worker job, so that virtual time does not run on while it is under way on another thread.
        /// </summary>
        private WorkerJob? m_Job;

        public void startJob()
        {
            var job = WorkerJobs.Start();
            Interlocked.Exchange(ref m_Job, job)?.Finish();
        }

        public void endJob() => Interlocked.Exchange(ref m_Job, null)?.Finish();

        /// <summary>
        /// Takes the job in progress, to finish it once the work it stood for is handed on. Taken before the hand-over:
        /// the main thread may act on what is handed on at once and start the next job, which a later
        /// <see cref="endJob"/> on this thread would otherwise end.
        /// </summary>
        public WorkerJob? takeJob() => Interlocked.Exchange(ref m_Job, null);

        /// <summary>Ends the call's Polly run: the attempt it waits for, or the next one, ends as cancelled.</summary>
        public void cancel()
        {
            TaskCompletionSource<attempt>? p;
            lock (s_Lock)
            {
                cancelled = true;
                p = pending;
                pending = null;
            }
            p?.TrySetCanceled();
        }
    }

    private static readonly object s_Lock = new();
    private static readonly Dictionary<APIDataCenter.apiEntry, call> s_Calls = [];
    /// <summary>What Polly decided, for the main thread: send the next attempt (true) or fail the call (false).</summary>
    private static readonly Queue<(call c, bool again)> s_Due = new();
    /// <summary>The services (scheme, host and port) whose login answer said that they honour request keys.</summary>
    private static readonly HashSet<string> s_KeyedServices = new(StringComparer.OrdinalIgnoreCase);
    private static int s_NextWaitId = c_FirstWaitId;

    public static bool isWrite(string name) => c_Writes.Contains(name);

    /// <summary>Whether the service at this URL said that it honours request keys.</summary>
    public static bool honoursKeys(string url)
    {
        lock (s_Lock) return s_KeyedServices.Contains(authority(url));
    }

    /// <summary>A call of the entry begins (main thread): a write gets its request key, kept on every attempt.</summary>
    public static void begin(APIDataCenter.apiEntry e)
    {
        string? key = null;
        if (isWrite(e.m_Name))
        {
            key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            e.addDynamicUrlParameter(c_KeyParameter, key);
        }
        var c = new call(e, Clock.Time.GetTimestamp(), key);
        call? old;
        lock (s_Lock)
        {
            s_Calls.Remove(e, out old);
            s_Calls[e] = c;
        }
        old?.cancel();
    }

    /// <summary>
    /// An attempt of the entry failed (main thread): −2 when the call fails now, else the id the call waits
    /// under until Polly's next attempt is sent (<see cref="step"/>).
    /// </summary>
    public static int failed(APIDataCenter.apiEntry e, string why)
    {
        call? c;
        TaskCompletionSource<attempt>? pending = null;
        var start = false;
        call? giveUp = null;
        lock (s_Lock)
        {
            if (!s_Calls.TryGetValue(e, out c))
                s_Calls[e] = c = new call(e, Clock.Time.GetTimestamp(), null);
            if (!mayRetry(c))
            {
                if (c.attempts > 1) Log.Warn($"service {e.m_Name}: failed after {c.attempts} attempts ({why})");
                s_Calls.Remove(e);
                giveUp = c;
            }
            else if (c.running)
            {
                pending = c.pending;
                c.pending = null;
                if (pending is null) return -2;         // an answer no attempt waits for
            }
            else
            {
                c.running = true;
                start = true;
            }
            if (giveUp is null)
            {
                c.waitId = s_NextWaitId++;
                if (s_NextWaitId == int.MaxValue) s_NextWaitId = c_FirstWaitId;
            }
        }
        if (giveUp is not null)
        {
            giveUp.cancel();         // a Polly run waiting for this attempt ends
            return -2;
        }
        e.m_HAId = c.waitId;
        e.m_Working = true;
        c.startJob();
        if (start) _ = run(c, why);
        else pending!.TrySetResult(new attempt(false, why));
        return c.waitId;
    }

    /// <summary>An attempt of the entry was answered (main thread); a login answer tells whether its service honours request keys.</summary>
    public static void answered(APIDataCenter.apiEntry e, byte[]? response)
    {
        TaskCompletionSource<attempt>? pending = null;
        lock (s_Lock)
        {
            if (s_Calls.Remove(e, out var c))
            {
                pending = c.pending;
                c.pending = null;
            }
        }
        pending?.TrySetResult(new attempt(true, ""));
        if (e.m_Name == "login") learnKeys(e.url, response);
    }

    /// <summary>
    /// From the service client's tick (main thread): sends the attempts Polly asked for, under the waiting
    /// call's action, and reports the calls it gave up as failed.
    /// </summary>
    public static void step(Dictionary<int, APIDataCenter.apiAction> actions, List<APIDataCenter.apiAction> done)
    {
        giveUpOverdue(actions, done);
        while (true)
        {
            call c;
            bool again, stale;
            lock (s_Lock)
            {
                if (s_Due.Count == 0) return;
                (c, again) = s_Due.Dequeue();
                var current = s_Calls.TryGetValue(c.entry, out var cur) && cur == c;
                stale = !current || c.entry.m_HAId != c.waitId || !actions.ContainsKey(c.waitId);
                if (!stale && !again) s_Calls.Remove(c.entry);
                else if (!stale) c.attempts++;
            }
            if (stale)
            {
                // a later call of the entry took its place, or the kiosk was reset: nothing to send or report
                c.cancel();
                continue;
            }
            actions.Remove(c.waitId, out var action);
            var e = c.entry;
            if (again)
            {
                actions[e.send()] = action!;
                continue;
            }
            Log.Warn($"service {e.m_Name}: failed after {c.attempts} attempts");
            e.m_Working = false;
            if (e.m_Paging) e.clearResponsedObject();
            action!.state = false;
            action.obj = null;
            done.Add(action);
        }
    }

    /// <summary>Attempts in flight past <see cref="s_AttemptLimit"/> whose call may be tried again fail now, as a time-out would.</summary>
    private static void giveUpOverdue(Dictionary<int, APIDataCenter.apiAction> actions, List<APIDataCenter.apiAction> done)
    {
        lock (s_Lock)
        {
            if (s_Calls.Count == 0) return;
            foreach (var c in s_Calls.Values)
            {
                var e = c.entry;
                // sent and unanswered (not waiting out a backoff under its wait id), long enough, and allowed another
                if (!e.m_Working || e.m_HAId == c.waitId || e.m_HAId <= 0 || !actions.ContainsKey(e.m_HAId)) continue;
                if (Clock.Time.GetElapsedTime(e.m_SentAt) < s_AttemptLimit || !mayRetry(c)) continue;
                s_Overdue.Add(c);
            }
        }
        foreach (var c in s_Overdue)
        {
            var e = c.entry;
            if (!actions.Remove(e.m_HAId, out var action)) continue;
            Log.Warn(string.Create(CultureInfo.InvariantCulture,
                $"service {e.m_Name}: attempt {c.attempts} had no answer in {s_AttemptLimit.TotalSeconds:0} s; its answer is no longer waited for"));
            e.m_Working = false;
            e.m_Unreached = true;
            var r = failed(e, "no answer");
            if (r > 0)
            {
                actions[r] = action;
                continue;
            }
            e.m_Working = false;
            if (e.m_Paging) e.clearResponsedObject();
            action.state = false;
            action.obj = null;
            done.Add(action);
        }
        s_Overdue.Clear();
    }

    /// <summary>Forgets every call and what the services said (the one reset).</summary>
    public static void reset()
    {
        List<call> calls;
        lock (s_Lock)
        {
            calls = [.. s_Calls.Values];
            s_Calls.Clear();
            s_Due.Clear();
            s_KeyedServices.Clear();
            s_NextWaitId = c_FirstWaitId;
        }
        foreach (var c in calls) c.cancel();
        s_Window = c_Window;
        s_AttemptLimit = c_AttemptLimit;
    }

    // ---- the policy ----

    /// <summary>Under <see cref="s_Lock"/>.</summary>
    private static bool mayRetry(call c)
    {
        if (APIDataCenter.apiEntry.s_Retry <= 0 || Clock.Time.GetElapsedTime(c.began) >= s_Window) return false;
        if (!isWrite(c.entry.m_Name)) return true;
        return c.key is not null && s_KeyedServices.Contains(authority(c.entry.url));
    }

    private static ResiliencePipeline<attempt> pipeline(call c) => new ResiliencePipelineBuilder<attempt> { TimeProvider = new callClock(c, Clock.Time) }
        .AddRetry(new RetryStrategyOptions<attempt>
        {
            MaxRetryAttempts = APIDataCenter.apiEntry.s_Retry,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = c_FirstDelay,
            MaxDelay = c_MaxDelay,
            ShouldHandle = args =>
            {
                if (args.Outcome.Result is not { ok: false }) return ValueTask.FromResult(false);
                lock (s_Lock) return ValueTask.FromResult(Clock.Time.GetElapsedTime(c.began) < s_Window);
            },
            OnRetry = args =>
            {
                Log.Warn(string.Create(CultureInfo.InvariantCulture,
                    $"service {c.entry.m_Name}: attempt {args.AttemptNumber + 1} failed ({args.Outcome.Result?.why}), again in {args.RetryDelay.TotalMilliseconds:0} ms"));
                return default;
            },
        })
        .Build();

    /// <summary>One Polly run: its first attempt is the one that just failed; each further attempt is sent from the tick.</summary>
    private static async Task run(call c, string firstWhy)
    {
        var first = true;
        attempt last;
        try
        {
            last = await pipeline(c).ExecuteAsync(async _ =>
            {
                if (first)
                {
                    first = false;
                    return new attempt(false, firstWhy);
                }
                var next = new TaskCompletionSource<attempt>();
                WorkerJob? handedOn;
                lock (s_Lock)
                {
                    if (c.cancelled) throw new OperationCanceledException();
                    c.pending = next;
                    handedOn = c.takeJob();
                    s_Due.Enqueue((c, true));
                }
                handedOn?.Finish();
                return await next.Task.ConfigureAwait(false);
            }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            lock (s_Lock) c.running = false;
            c.endJob();
            return;
        }
        WorkerJob? reported;
        lock (s_Lock)
        {
            c.running = false;
            reported = c.takeJob();
            if (!last.ok) s_Due.Enqueue((c, false));
        }
        reported?.Finish();
    }

    /// <summary>The kiosk's clock for one call's Polly run: a delay that has run out counts as a job until Polly acted on it.</summary>
    private sealed class callClock(call c, TimeProvider inner) : TimeProvider
    {
        public override long TimestampFrequency => inner.TimestampFrequency;
        public override long GetTimestamp() => inner.GetTimestamp();
        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow();
        public override TimeZoneInfo LocalTimeZone => inner.LocalTimeZone;

        /// <summary>
        /// The delay's timer: Polly's work up to here was a job (virtual time waited for it); from now on the delay
        /// is a timer of the kiosk's clock. Ending the job any earlier let a loaded machine's frames run the clock
        /// on past the call's window before Polly had even set its delay.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // the job ends once the timer exists: a thread held up in between would leave neither, and idle frames
            // would run the clock on
            var job = c.takeJob();
            var timer = inner.CreateTimer(s =>
            {
                c.startJob();
                callback(s);
            }, state, dueTime, period);
            job?.Finish();
            return timer;
        }
    }

    // ---- request keys ----

    /// <summary>A successful login answer says whether its service honours request keys; a refused one says nothing.</summary>
    private static void learnKeys(string url, byte[]? response)
    {
        bool honours;
        try
        {
            using var doc = JsonDocument.Parse(response ?? []);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("res", out var res) || !res.TryGetInt32(out var r) || r != 1) return;
            honours = root.TryGetProperty(c_KeysField, out var rk) && rk.ValueKind == JsonValueKind.Number && rk.TryGetInt32(out var v) && v == 1;
        }
        catch (JsonException)
        {
            return;
        }
        lock (s_Lock)
        {
            if (honours) s_KeyedServices.Add(authority(url));
            else s_KeyedServices.Remove(authority(url));
        }
    }

    private static string authority(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : url;
}
