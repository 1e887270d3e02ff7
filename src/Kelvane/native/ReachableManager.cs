using System.Buffers.Binary;
using System.Globalization;
using Kelvane.Core;
using Kelvane.Native;
using Platform.Log;

namespace Kelvane.Reachable;

/// <summary>How the device reaches the network.</summary>
public enum reachableState
{
    DISCONNECTED = 0,
    MOBILE = 1,
    WIFI = 2,
}

/// <summary>A change of reachability, on the main thread: the state, its strength (Wi-Fi percent, mobile level) and the monitor's user data.</summary>
public delegate void reachableCBF(reachableState state, float strength, object? userData);

/// <summary>
/// Network reachability through the native reachability service: queries of the connection and its
/// strength, and change reports through <see cref="reachableEvent"/>. Without a bound service the
/// device counts as disconnected. Main thread only (subscribing: any thread).
/// </summary>
public sealed class ReachableManager : KVManagerBasic<ReachableManager>
{
    public const string c_MessageName = "reachable";

    private reachableCBF? m_ReachableCBFs;
    private object? m_UserData;

    /// <summary>Reachability changes while monitoring; handlers run on the main thread in subscription order.</summary>
    public event reachableCBF? reachableEvent
    {
        add => KVEvents.add(ref m_ReachableCBFs, value);
        remove => KVEvents.remove(ref m_ReachableCBFs, value);
    }

    protected override void config()
    {
        KVNative.kv_reachable_initialize();
    }

    /// <summary>Takes "reachable" messages through the shared adapter (no tick).</summary>
    public void initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Keeps <paramref name="userData"/> for the reports and asks the service to report changes; false when it cannot.</summary>
    public bool startMonitorReachable(object? userData)
    {
        m_UserData = userData;
        return KVNative.kv_reachable_startMonitorReachable();
    }

    public bool stopMonitorReachable() => KVNative.kv_reachable_stopMonitorReachable();

    public reachableState isReachable() => map(KVNative.kv_reachable_isReachable());

    /// <summary>Wi-Fi: percent; mobile: signal level; else 0.</summary>
    public int reachableStrength() => KVNative.kv_reachable_reachableStrength();

    /// <summary>The service's numbers: 1 Wi-Fi, 2 mobile, anything else none.</summary>
    public static reachableState map(int native) => native switch
    {
        1 => reachableState.WIFI,
        2 => reachableState.MOBILE,
        _ => reachableState.DISCONNECTED,
    };

    /// <summary>A "reachable" message: native state (4 bytes), strength (4-byte float). Shorter messages are dropped.</summary>
    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var state = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var strength = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(4, 4));
        Log.Info("REACHABLE incomingMessage " + state + " " + strength.ToString(CultureInfo.InvariantCulture));
        KVEvents.raise(m_ReachableCBFs, "ReachableManager", (map(state), strength, m_UserData), static (h, s) => h(s.Item1, s.strength, s.m_UserData));
    }

    /// <summary>The message payload of a change, as the service sends it.</summary>
    public static byte[] payload(int nativeState, float strength)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), nativeState);
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(4, 4), strength);
        return b;
    }
}
