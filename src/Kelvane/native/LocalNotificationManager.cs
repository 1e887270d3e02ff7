using System.Buffers.Binary;
using Kelvane.Core;
using Kelvane.Native;
using Platform.Log;
using Platform.Storage;

namespace Kelvane.LocalNotification;

public enum localNotificationState
{
    SHOWN = 0,
    OPENED = 1,
}

/// <summary>A notification shown or opened by the user, on the main thread.</summary>
public delegate void localNotificationCBF(int id, localNotificationState state, object? userData);

/// <summary>
/// Local notifications of the device: numbered notifications scheduled some seconds ahead through
/// the native notification service; their showing and opening arrive as "localnotify" messages
/// (id, state; 32-bit little-endian each). The numbering goes on across runs: the last number
/// used is kept in the setting "KVLocalNotificationID". Main thread only (subscribing: any thread).
/// </summary>
public sealed class LocalNotificationManager : KVManagerBasic<LocalNotificationManager>
{
    public const string c_MessageName = "localnotify";
    public const string c_KeyNotificationID = "KVLocalNotificationID";

    private int m_NotificationID;
    private Dictionary<int, object?> m_Notifications = new();
    private localNotificationCBF? m_LocalNotificationCBFs;

    public event localNotificationCBF? localNotificationEvent
    {
        add => KVEvents.add(ref m_LocalNotificationCBFs, value);
        remove => KVEvents.remove(ref m_LocalNotificationCBFs, value);
    }

    /// <summary>The last number given out.</summary>
    public int notificationID => m_NotificationID;

    protected override void config()
    {
        m_NotificationID = SettingsStore.Default.GetInt(c_KeyNotificationID, 0);
        m_Notifications = new Dictionary<int, object?>();
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
        KVNative.kv_localnotify_initialize();
    }

    /// <summary>
    /// Schedules a notification <paramref name="delaySeconds"/> from now; its id, or -1 when the
    /// service refuses or there is none. The number is used up either way and stored at once, so a
    /// later run never gives it out again.
    /// </summary>
    public int schedule(string title, string text, int delaySeconds, object? userData)
    {
        var id = ++m_NotificationID;
        store();
        if (!KVNative.kv_localnotify_schedule(id, title, text, Math.Max(0, delaySeconds))) return -1;
        m_Notifications[id] = userData;
        return id;
    }

    public bool cancel(int id)
    {
        if (!m_Notifications.Remove(id)) return false;
        return KVNative.kv_localnotify_cancel(id);
    }

    public bool cancelAll()
    {
        m_Notifications.Clear();
        return KVNative.kv_localnotify_cancelAll();
    }

    /// <summary>Stores the counter, then forgets the manager.</summary>
    public override void destroyManager()
    {
        store();
        base.destroyManager();
    }

    private void store()
    {
        if (!SettingsStore.Default.SetInt(c_KeyNotificationID, m_NotificationID))
            Log.Warn("local notifications: the notification counter could not be stored");
    }

    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var code = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
        if (code is < 0 or > 1 || !m_Notifications.TryGetValue(id, out var userData)) return;
        KVEvents.raise(Volatile.Read(ref m_LocalNotificationCBFs), "LocalNotificationManager localNotificationEvent", (id, (localNotificationState)code, userData),
            static (h, s) => h(s.id, s.Item2, s.userData));
    }

    public static byte[] payload(int id, localNotificationState state)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), (int)state);
        return b;
    }
}
