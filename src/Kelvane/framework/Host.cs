/*
 * Keeps one current Host and replaces it through a state machine in static fields: 0 idle, 1
 * pre-open, 2 close, 3 open. A hook that returns true lets the switch run straight on, while false
 * parks it until switchHostStepDone arrives with the name that step waits for. Hosts are found by
 * name in a locked table. Separately, each instance has its own timings, which need
 * initializeTiming before addTiming and advance only when updateTiming is called, and a set of
 * actions that hostStarted runs.
 */
using Platform.Scene;
using Platform.Time;

namespace Kelvane.Host;

/// <summary>
/// State is 1 for start, 2 for a repeat and 3 for stop. The elapsed time is in seconds since the
/// timing's previous report; for a start it is how late the start came.
/// </summary>
public delegate void hostTimingEvent(SceneObject? targetObj, SceneObject hostObj, int state, float elapsedTime);

public delegate void hostDeferredAction();

/// <summary>
/// A component that owns one part of the presentation. One host is current; switching moves
/// through pre-open, close, open and post-close, and each step may finish later. Hosts also
/// run timings (start, repeats, stop) and collect deferred actions until they have started.
/// </summary>
public class Host : Component
{
    /// <summary>
    /// One timing. The tickStart, tickRepeat and tickStop fields are durations in seconds, while
    /// repeatTick, stopTick and lastTickTime are points on the nowTime scale.
    /// </summary>
    public sealed class hostTimingInfo
    {
        public int id;
        /// <summary>
        /// Repeats still to come, counted down as they are reported; -1 repeats until cancelled.
        /// </summary>
        public int repeatCount;
        public float tickStart;
        public float tickRepeat;
        /// <summary>
        /// Delay from the last repeat to the stop report; -1 ends the timing without that report.
        /// </summary>
        public float tickStop;
        public float repeatTick;
        public float stopTick;
        public hostTimingEvent? te;
        public SceneObject? targetObj;
        public float lastTickTime;
    }

    private static int s_HostSwitchState;
    private static string? s_HostSwitchLastSceneHostName;
    private static string? s_HostSwitchNextSceneHostName;
    /// <summary>
    /// s_LastHost keeps the outgoing host reachable for hostPostClose after s_CurrentHost has
    /// already moved on.
    /// </summary>
    private static Host? s_CurrentHost, s_NextHost, s_LastHost;
    private static readonly Dictionary<string, Host> s_Hosts = new(StringComparer.Ordinal);

    protected string? m_HostName;
    private readonly long m_HostTimingOriginalTime = Clock.Now100ns;
    /// <summary>
    /// Zero means timings are off; otherwise it is the next id to hand out, so ids start at 1.
    /// </summary>
    private int m_HostTimingCount;
    private readonly List<hostTimingInfo> m_HostCurrentTimings = [];
    // ordered by start time; equal times keep the order they were added in
    private readonly List<(float start, hostTimingInfo info)> m_HostTimingQueue = [];
    private bool m_HostCancelAllTiming;
    private readonly List<int> m_HostCanceledTimingID = [];
    private bool m_HostDeferredActionDisabled;
    private hostDeferredAction? m_HostDeferredActions;

    public static int hostSwitchState => Volatile.Read(ref s_HostSwitchState);
    public static Host? currentHost => Volatile.Read(ref s_CurrentHost);

    public string hostName
    {
        get => m_HostName ?? SceneObject.Name;
        protected set => m_HostName = value;
    }

    // ---- the switch ----

    public static void resetHostConfig()
    {
        Volatile.Write(ref s_HostSwitchState, 0);
        Volatile.Write(ref s_HostSwitchLastSceneHostName, null);
        Volatile.Write(ref s_HostSwitchNextSceneHostName, null);
        Volatile.Write(ref s_CurrentHost, null);
        Volatile.Write(ref s_NextHost, null);
        Volatile.Write(ref s_LastHost, null);
        lock (s_Hosts) s_Hosts.Clear();
    }

    public static void registerHost(string name, Host hs)
    {
        // The registered name replaces any earlier one, so that hostName agrees with the key in
        // the table.
        hs.m_HostName = name;
        lock (s_Hosts) s_Hosts[name] = hs;
    }

    public static void unregisterHost(string name)
    {
        lock (s_Hosts)
        {
            if (!s_Hosts.ContainsKey(name)) return;
            var state = Volatile.Read(ref s_HostSwitchState);
            if (state != 0)
            {
                // Losing either side of a running switch abandons it: back at state 0, a late
                // switchHostStepDone does nothing and a new switchHost is accepted.
                if (name == Volatile.Read(ref s_HostSwitchLastSceneHostName) || name == Volatile.Read(ref s_HostSwitchNextSceneHostName))
                {
                    Volatile.Write(ref s_HostSwitchState, 0);
                    Volatile.Write(ref s_HostSwitchLastSceneHostName, null);
                    Volatile.Write(ref s_HostSwitchNextSceneHostName, null);
                    Volatile.Write(ref s_NextHost, null);
                }
            }
            else if (s_CurrentHost is not null && s_CurrentHost.hostName == name)
            {
                Volatile.Write(ref s_CurrentHost, null);
            }
            s_Hosts.Remove(name);
        }
    }

    public static Host? retrieveRegisteredHost(string name)
    {
        lock (s_Hosts) return s_Hosts.TryGetValue(name, out var h) ? h : null;
    }

    /// <summary>
    /// Starts a switch; null closes the current host and leaves none. A call during a switch or
    /// with an unregistered name is ignored, not queued. Going from A to B with all hooks returning
    /// true runs B.hostPreOpen, A.hostClose, B.hostOpen and A.hostPostClose within this one call.
    /// If A.hostClose returns false, it stops in state 2 until switchHostStepDone("A").
    /// </summary>
    public static void switchHost(string? nextName)
    {
        if (Volatile.Read(ref s_HostSwitchState) != 0) return;
        Host? next = null;
        if (nextName is not null)
        {
            next = retrieveRegisteredHost(nextName);
            if (next is null) return;
        }
        var current = Volatile.Read(ref s_CurrentHost);
        Volatile.Write(ref s_HostSwitchLastSceneHostName, current?.hostName);
        Volatile.Write(ref s_HostSwitchNextSceneHostName, nextName);
        Volatile.Write(ref s_NextHost, next);
        // Set before the hook runs, so a switchHost made from inside it is refused.
        Volatile.Write(ref s_HostSwitchState, 1);
        if (next is not null && !next.hostPreOpen(s_HostSwitchLastSceneHostName)) return;
        stepClose();
    }

    /// <summary>
    /// Resumes a parked switch. The incoming host's name is expected in states 1 and 3, the
    /// outgoing one's in state 2; any other name is ignored.
    /// </summary>
    public static void switchHostStepDone(string? name)
    {
        switch (Volatile.Read(ref s_HostSwitchState))
        {
            case 1:
                if (name == Volatile.Read(ref s_HostSwitchNextSceneHostName)) stepClose();
                break;
            case 2:
                if (name == Volatile.Read(ref s_HostSwitchLastSceneHostName)) stepOpen();
                break;
            case 3:
                if (name == Volatile.Read(ref s_HostSwitchNextSceneHostName)) stepPostClose();
                break;
        }
    }

    private static void stepClose()
    {
        Volatile.Write(ref s_HostSwitchState, 2);
        var current = Volatile.Read(ref s_CurrentHost);
        if (current is not null && !current.hostClose(Volatile.Read(ref s_HostSwitchNextSceneHostName))) return;
        stepOpen();
    }

    private static void stepOpen()
    {
        // The outgoing host must be saved before s_CurrentHost is overwritten. By the time
        // hostOpen runs, currentHost already gives the incoming host.
        Volatile.Write(ref s_LastHost, Volatile.Read(ref s_CurrentHost));
        Volatile.Write(ref s_CurrentHost, Volatile.Read(ref s_NextHost));
        Volatile.Write(ref s_NextHost, null);
        Volatile.Write(ref s_HostSwitchState, 3);
        var current = Volatile.Read(ref s_CurrentHost);
        if (current is not null && !current.hostOpen(Volatile.Read(ref s_HostSwitchLastSceneHostName))) return;
        stepPostClose();
    }

    private static void stepPostClose()
    {
        var last = Volatile.Read(ref s_LastHost);
        if (last is not null)
        {
            // This hook has no result and so cannot park the switch; the state is still 3 here, so
            // a switchHost from inside it is refused.
            last.hostPostClose(Volatile.Read(ref s_HostSwitchNextSceneHostName));
            Volatile.Write(ref s_LastHost, null);
        }
        Volatile.Write(ref s_HostSwitchLastSceneHostName, null);
        Volatile.Write(ref s_HostSwitchNextSceneHostName, null);
        // Cleared last: once it is 0 a new switch may begin and write the names reset above.
        Volatile.Write(ref s_HostSwitchState, 0);
    }

    public virtual bool hostPreOpen(string? lastName) => true;
    public virtual bool hostClose(string? nextName) => true;
    public virtual bool hostOpen(string? lastName) => true;
    public virtual void hostPostClose(string? nextName) { }

    // ---- timings ----

    /// <summary>Seconds since this host was created, on the monotonic clock.</summary>
    public float nowTime() => (float)((Clock.Now100ns - m_HostTimingOriginalTime) / 1e7);

    public void initializeTiming()
    {
        // A repeated call keeps the counter, so ids are not handed out again.
        if (m_HostTimingCount == 0) m_HostTimingCount = 1;
    }

    /// <summary>
    /// Queues a timing and returns its id, or -1 before initializeTiming. Negative start and repeat
    /// times become 0, and a negative closesec means no stop report.
    /// </summary>
    public int addTiming(hostTimingEvent tevent, float startsec, float closesec, SceneObject? targetobj, int repeatcount, float repeatsec)
    {
        if (m_HostTimingCount == 0) return -1;
        var now = nowTime();
        var info = new hostTimingInfo
        {
            id = m_HostTimingCount++,
            tickStart = Math.Max(startsec, 0),
            tickRepeat = Math.Max(repeatsec, 0),
            tickStop = closesec > 0 ? closesec : closesec == 0 ? 0 : -1,
            repeatCount = repeatcount,
            te = tevent,
            targetObj = targetobj,
        };
        var start = now + info.tickStart;
        // Set to the due time rather than the current time, so the start report can give its
        // lateness.
        info.lastTickTime = start;
        var i = m_HostTimingQueue.FindIndex(q => q.start > start);
        if (i < 0) m_HostTimingQueue.Add((start, info)); else m_HostTimingQueue.Insert(i, (start, info));
        return info.id;
    }

    /// <summary>
    /// Only notes the id; the next updateTiming removes the timing. A callback can therefore cancel
    /// without disturbing the lists being walked, though the timing may still report in the current
    /// pass. Unknown ids have no effect.
    /// </summary>
    public void cancelTiming(int id) => m_HostCanceledTimingID.Add(id);

    /// <summary>
    /// Acts at the next updateTiming, which also drops timings added in the meantime and reports
    /// nothing in that pass.
    /// </summary>
    public void cancelAllTimings() => m_HostCancelAllTiming = true;

    public void updateTiming()
    {
        if (m_HostTimingCount == 0) return;
        if (m_HostCancelAllTiming)
        {
            m_HostCurrentTimings.Clear();
            m_HostTimingQueue.Clear();
            m_HostCanceledTimingID.Clear();
            m_HostCancelAllTiming = false;
            return;
        }
        foreach (var id in m_HostCanceledTimingID)
        {
            var at = m_HostCurrentTimings.FindIndex(t => t.id == id);
            if (at >= 0) { m_HostCurrentTimings.RemoveAt(at); continue; }
            var q = m_HostTimingQueue.FindIndex(t => t.info.id == id);
            if (q >= 0) m_HostTimingQueue.RemoveAt(q);
        }
        m_HostCanceledTimingID.Clear();

        var now = nowTime();
        for (var i = 0; i < m_HostCurrentTimings.Count; i++)
        {
            var t = m_HostCurrentTimings[i];
            if (t.repeatCount > 0 || t.repeatCount == -1)
            {
                if (t.repeatTick <= now)
                {
                    var elapsed = now - t.lastTickTime;
                    t.lastTickTime = now;
                    if (t.repeatCount > 0) t.repeatCount--;
                    // The next repeat is counted from now, not from the missed due time, so a late
                    // call gives one report and no burst. With a repeat of 1 second due at 1 and a
                    // call at 3.5, the next is due at 4.5.
                    if (t.repeatCount > 0 || t.repeatCount == -1) t.repeatTick = now + t.tickRepeat;
                    report(t, 2, elapsed);
                }
            }
            else if (t.tickStop == -1 || t.stopTick <= now)
            {
                // Stepping the index back keeps the loop from skipping the timing that slides into
                // this slot.
                m_HostCurrentTimings.RemoveAt(i--);
                if (t.tickStop != -1) report(t, 3, now - t.lastTickTime);
            }
        }

        // Bounding the loop by the count at entry keeps callbacks that add timings from prolonging
        // it. Since this runs after the loop above, a timing started here repeats or stops in a
        // later call at the earliest.
        var queued = m_HostTimingQueue.Count;
        for (var k = 0; k < queued && m_HostTimingQueue.Count > 0; k++)
        {
            var (start, t) = m_HostTimingQueue[0];
            // The queue is sorted by start time, so the first one not yet due ends the search.
            if (start > now) break;
            m_HostTimingQueue.RemoveAt(0);
            var elapsed = now - t.lastTickTime;
            t.lastTickTime = now;
            if (t.repeatCount > 0 || t.repeatCount == -1) t.repeatTick = now + t.tickRepeat;
            // Covers all repeats plus the stop delay: started at 1 with tickRepeat 2, repeatCount
            // 3 and tickStop 5, it gives 1 + 5 + 2 * 3 = 12, which is 5 seconds after the last
            // repeat at 7. Late repeats do not move it.
            if (t.repeatCount != -1 && t.tickStop != -1) t.stopTick = now + t.tickStop + t.tickRepeat * t.repeatCount;
            m_HostCurrentTimings.Add(t);
            report(t, 1, elapsed);
        }
    }

    private void report(hostTimingInfo t, int state, float elapsed) => t.te?.Invoke(t.targetObj, SceneObject, state, elapsed);

    // ---- deferred actions ----

    public bool hostDeferredActionDisabled => m_HostDeferredActionDisabled;

    public bool addHostDeferredAction(hostDeferredAction act)
    {
        // After hostStarted nothing is stored any more; false tells the caller that the action
        // will not be run from here.
        if (m_HostDeferredActionDisabled) return false;
        m_HostDeferredActions += act;
        return true;
    }

    public bool removeHostDeferredAction(hostDeferredAction act)
    {
        if (m_HostDeferredActionDisabled) return false;
        m_HostDeferredActions -= act;
        return true;
    }

    public void hostStarted()
    {
        // Set before the actions run, so one that tries to add another is refused; clearing the
        // field makes a second call run nothing.
        m_HostDeferredActionDisabled = true;
        var acts = m_HostDeferredActions;
        m_HostDeferredActions = null;
        acts?.Invoke();
    }
}
