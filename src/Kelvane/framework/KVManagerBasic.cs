using System.Collections;
using Platform.Scene;

namespace Kelvane.Core;

/// <summary>
/// Base of every manager: a process-wide singleton of the concrete class T, created on first
/// use, ticked by an adapter object and reached by native messages through the shared adapter.
/// </summary>
public abstract class KVManagerBasic<T> where T : KVManagerBasic<T>, new()
{
    public const string c_AdapterName = "KVManagerGO";

    private static T? s_Manager;
    protected static KVManagerBasicGO? m_TimetickAdapter;
    protected static KVManagerBasicGO? m_MessageAdapter;

    protected managerTimetick? m_Timetick;

    static KVManagerBasic() => KVResets.register(resetForTests);

    /// <summary>The singleton; the first call creates it and runs its config once.</summary>
    public static T defaultManager
    {
        get
        {
            var m = s_Manager;
            if (m is not null) return m;
            m = new T();
            s_Manager = m;
            m.config();
            return m;
        }
    }

    /// <summary>True when the singleton exists (does not create it).</summary>
    public static bool hasManager => s_Manager is not null;

    ~KVManagerBasic()
    {
        // an instance can only be collected once it is no longer the singleton, so this forgets nothing live
        if (ReferenceEquals(s_Manager, this)) destroyManager();
    }

    /// <summary>Forgets the singleton; the next defaultManager makes a new one.</summary>
    public virtual void destroyManager()
    {
        // only the singleton itself may forget the singleton: an old instance must not drop a newer one
        if (ReferenceEquals(s_Manager, this)) s_Manager = null;
    }

    /// <summary>One-time set-up, inside the first defaultManager.</summary>
    protected virtual void config() { }

    /// <summary>
    /// Finds or makes the shared adapter, and with a name makes one more adapter object of that name to tick
    /// on; each stands at its place in <see cref="KVTickOrder"/>, which must name this manager on that adapter.
    /// </summary>
    protected void setupAdapter(string? name)
    {
        var placed = KVTickOrder.adapterOf(typeof(T).Name);
        if (placed is not null && placed != (name ?? c_AdapterName))
            throw new InvalidOperationException($"{typeof(T).Name} sets up '{name ?? c_AdapterName}', but the tick order has it on '{placed}'");
        var shared = SceneWorld.Find(c_AdapterName)?.GetComponent<KVManagerBasicGO>();
        if (shared is null) shared = newAdapter(c_AdapterName);
        m_MessageAdapter = shared;
        if (name is not null)
        {
            m_TimetickAdapter = newAdapter(name);
        }
        else
        {
            m_TimetickAdapter = shared;
        }
    }

    private static KVManagerBasicGO newAdapter(string name)
    {
        var go = new SceneObject(name);
        KVTickOrder.place(go);
        return go.AddComponent<KVManagerBasicGO>();
    }

    protected void setTimetickInterval(long t) => m_TimetickAdapter?.setTimetickInterval(t);

    protected void registerTimetick(managerTimetick tt)
    {
        m_Timetick = tt;
        if (m_TimetickAdapter is not null) m_TimetickAdapter.onTimetick += tt;
    }

    protected void unregisterTimetick()
    {
        if (m_Timetick is null || m_TimetickAdapter is null) return;
        m_TimetickAdapter.onTimetick -= m_Timetick;
    }

    protected bool registerMessage(string name, managerIncomingMessage im) =>
        m_MessageAdapter?.registerMessage(name, im) ?? false;

    protected bool unregisterMessage(string name) =>
        m_MessageAdapter?.unregisterMessage(name) ?? false;

    protected Routine? startRoutine(IEnumerator r) => m_TimetickAdapter?.StartRoutine(r);

    protected void stopRoutine(Routine? r) => r?.Stop();

    protected void stopAllRoutines() => m_TimetickAdapter?.StopAllRoutines();

    /// <summary>Drops the singleton and the adapters of this class without calling overrides (tests).</summary>
    internal static void resetForTests()
    {
        s_Manager = null;
        m_TimetickAdapter = null;
        m_MessageAdapter = null;
    }
}
