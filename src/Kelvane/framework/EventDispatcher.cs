/*
 * Queues events by integer id and calls their handlers later, when the adapter component's Update
 * runs. The two dispatch methods only enqueue; the two dispatching methods take a whole batch and
 * call handlers through KVEvents.invoke, so one that throws is logged and the rest still run. The
 * plain map and queue have no lock and belong to one thread, while the locked map is guarded by a
 * lock on itself. First use of defaultDispatcher finds or creates the scene object that drives
 * delivery.
 */
using Kelvane.Core;
using Platform.Scene;

namespace Kelvane;

public delegate void eventDispatched(int eid, object? eventData);

/// <summary>
/// Publish and subscribe by integer event id, delivered once per frame on the main thread:
/// first every unlocked event, then every locked one. The locked kind may be registered and
/// posted from any thread.
/// </summary>
public sealed class EventDispatcher
{
    public const string c_AdapterName = "KVEventDispatcherGO";

    public sealed class eventInfo
    {
        public int eid;
        public object? obj;
    }

    private static EventDispatcher? s_Dispatcher;

    private readonly Dictionary<int, List<eventDispatched>> m_EventMappings = [];
    private List<eventInfo> m_DispatchQueues = [];
    private readonly Dictionary<int, List<eventDispatched>> m_LockedEventMappings = [];
    private readonly Platform.Loop.WorkerMailbox<eventInfo> m_LockedDispatchQueues = new();
    // the locked events of one delivery, drained from the mailbox into a list kept for it
    private readonly List<eventInfo> m_LockedBatch = [];
    private SceneObject? m_Adapter;

    public static EventDispatcher defaultDispatcher
    {
        get
        {
            var d = s_Dispatcher;
            if (d is not null) return d;
            d = new EventDispatcher();
            // Stored before initialize runs, so a read of this property from inside it returns
            // this instance instead of building another.
            s_Dispatcher = d;
            d.initialize();
            return d;
        }
    }

    /// <summary>
    /// Drops handlers and queued events with the instance; the next one finds the existing adapter
    /// object by name and reuses it.
    /// </summary>
    public static void destroyDispatcher() => s_Dispatcher = null;

    public SceneObject? adapter => m_Adapter;

    private void initialize()
    {
        m_Adapter = SceneWorld.Find(c_AdapterName);
        if (m_Adapter is null)
        {
            var go = new SceneObject(c_AdapterName);
            go.AddComponent<KVEventDispatcherGO>();
            m_Adapter = go;
        }
    }

    public bool registerEvent(int eid, eventDispatched devent)
    {
        if (!m_EventMappings.TryGetValue(eid, out var list))
            m_EventMappings[eid] = list = [];
        // Duplicates are kept: a handler added twice is called twice per event and needs two
        // removals.
        list.Add(devent);
        return true;
    }

    public bool unregisterEvent(int eid, eventDispatched devent)
    {
        if (!m_EventMappings.TryGetValue(eid, out var list)) return false;
        list.Remove(devent);
        // True means the id is known, not that the handler was found. The emptied list stays, so
        // dispatchEvent still accepts the id.
        return true;
    }

    public bool registerLockedEvent(int eid, eventDispatched devent)
    {
        lock (m_LockedEventMappings)
        {
            if (!m_LockedEventMappings.TryGetValue(eid, out var list))
                m_LockedEventMappings[eid] = list = [];
            list.Add(devent);
        }
        return true;
    }

    public bool unregisterLockedEvent(int eid, eventDispatched devent)
    {
        lock (m_LockedEventMappings)
        {
            if (!m_LockedEventMappings.TryGetValue(eid, out var list)) return false;
            list.Remove(devent);
            return true;
        }
    }

    public bool dispatchEvent(int eid, object? obj)
    {
        if (!m_EventMappings.ContainsKey(eid)) return false;
        m_DispatchQueues.Add(new eventInfo { eid = eid, obj = obj });
        return true;
    }

    public bool dispatchLockedEvent(int eid, object? obj)
    {
        lock (m_LockedEventMappings)
        {
            if (!m_LockedEventMappings.ContainsKey(eid)) return false;
        }
        m_LockedDispatchQueues.Post(new eventInfo { eid = eid, obj = obj });
        return true;
    }

    public void dispatching()
    {
        if (m_DispatchQueues.Count == 0) return;
        var batch = m_DispatchQueues;
        // Swapped before the loop, so an event posted by a handler waits for the next call and
        // never changes the list being enumerated.
        m_DispatchQueues = [];
        foreach (var e in batch)
        {
            if (!m_EventMappings.TryGetValue(e.eid, out var list)) continue;
            // the live list, re-measured after each call: a handler added now still sees this event
            for (var i = 0; i < list.Count; i++) KVEvents.invoke(list[i], "EventDispatcher", e, static (h, e) => h(e.eid, e.obj));
        }
    }

    public void dispatchingLocked()
    {
        var batch = m_LockedBatch;
        batch.Clear();
        if (m_LockedDispatchQueues.DrainInto(batch) == 0) return;
        var deliveries = new List<(eventInfo, eventDispatched[])>(batch.Count);
        // Handlers are copied under the lock but called after it is released, so they can register
        // or post without blocking other threads. One unregistered after the copy is still called
        // this time. Two events with two handlers each give two entries and four calls.
        lock (m_LockedEventMappings)
        {
            foreach (var e in batch)
                if (m_LockedEventMappings.TryGetValue(e.eid, out var list))
                    deliveries.Add((e, list.ToArray()));
        }
        // Lets go of the payloads now rather than holding them until the next drain.
        batch.Clear();
        foreach (var (e, handlers) in deliveries)
            foreach (var h in handlers) KVEvents.invoke(h, "EventDispatcher", e, static (h, e) => h(e.eid, e.obj));
    }
}

/// <summary>Delivers the dispatcher's queues once per frame.</summary>
public sealed class KVEventDispatcherGO : Component
{
    protected override void Awake() => SceneObject.KeepAcrossScenes = true;

    protected override void Update()
    {
        var d = EventDispatcher.defaultDispatcher;
        // Goes first, so locked events posted by plain handlers can go out in this same Update.
        d.dispatching();
        d.dispatchingLocked();
    }
}
