using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.Obb;

/// <summary>A message of the expansion-file service, on the main thread: its payload as the service sent it, and the user data.</summary>
public delegate void obbCBF(byte[]? data, object? userData);

/// <summary>
/// Expansion files (extra data packs downloaded beside the application) through the native service.
/// The kiosk only initialises it; without a bound service <see cref="initialize"/> answers false.
/// Main thread only (subscribing: any thread).
/// </summary>
public sealed class ObbManager : KVManagerBasic<ObbManager>
{
    public const string c_MessageName = "obb";

    private obbCBF? m_ObbCBFs;
    private object? m_UserData;

    public event obbCBF? obbEvent
    {
        add => KVEvents.add(ref m_ObbCBFs, value);
        remove => KVEvents.remove(ref m_ObbCBFs, value);
    }

    protected override void config()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Hands the service whether a download may be paused and whether it may use a mobile connection.</summary>
    public bool initialize(bool pausable = false, bool cellar = false, object? userData = null)
    {
        m_UserData = userData;
        return KVNative.kv_obb_initialize(pausable, cellar);
    }

    public void incomingMessage(byte[]? data) =>
        KVEvents.raise(Volatile.Read(ref m_ObbCBFs), "ObbManager obbEvent", (data, m_UserData), static (h, s) => h(s.data, s.m_UserData));
}
