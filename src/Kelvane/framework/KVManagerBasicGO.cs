using System.Text;
using Platform.Scene;
using Platform.Time;

namespace Kelvane.Core;

public delegate void managerTimetick();

public delegate void managerIncomingMessage(byte[]? data);

/// <summary>
/// The adapter component: ticks the managers subscribed to it at its interval, and routes native
/// messages by their 12-character manager name. Lives for the whole process.
/// </summary>
public class KVManagerBasicGO : Component
{
    public const int c_AdapterNameLength = 12;

    /// <summary>100-ns units between ticks; 0 or less ticks every frame.</summary>
    public long m_TimetickInterval;

    /// <summary>Monotonic reading (100-ns units) at or after which the next tick is due.</summary>
    public long m_TimtickNext;

    private managerTimetick? m_ManagerTimeticks;

    private Dictionary<string, managerIncomingMessage>? m_MessageMappings;

    /// <summary>Tick callbacks, called in subscription order. Safe from any thread.</summary>
    public event managerTimetick? onTimetick
    {
        add => KVEvents.add(ref m_ManagerTimeticks, value);
        remove => KVEvents.remove(ref m_ManagerTimeticks, value);
    }

    public void setTimetickInterval(long millsec)
    {
        m_TimetickInterval = millsec * 10000;
        m_TimtickNext = 0;
    }

    /// <summary>Cuts a name to 12 characters or pads it on the right with spaces.</summary>
    public static string normalizeName(string name) =>
        name.Length > c_AdapterNameLength ? name[..c_AdapterNameLength] : name.PadRight(c_AdapterNameLength, ' ');

    public bool registerMessage(string name, managerIncomingMessage im)
    {
        m_MessageMappings ??= new Dictionary<string, managerIncomingMessage>(StringComparer.Ordinal);
        return m_MessageMappings.TryAdd(normalizeName(name), im);
    }

    public bool unregisterMessage(string name)
    {
        if (m_MessageMappings is null) return false;
        return m_MessageMappings.Remove(normalizeName(name));
    }

    /// <summary>Entry of native messages: Base64 of a 12-byte name followed by the payload.</summary>
    public void onMessageCBF(string message)
    {
        if (m_MessageMappings is null || string.IsNullOrEmpty(message)) return;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(message);
        }
        catch (FormatException)
        {
            return;
        }
        if (bytes.Length < c_AdapterNameLength) return;
        string name;
        try
        {
            name = new UTF8Encoding(false, true).GetString(bytes, 0, c_AdapterNameLength);
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        if (!m_MessageMappings.TryGetValue(name, out var handler)) return;
        var n = bytes.Length - c_AdapterNameLength;
        byte[]? payload = null;
        if (n >= 1)
        {
            payload = new byte[n];
            Buffer.BlockCopy(bytes, c_AdapterNameLength, payload, 0, n);
        }
        KVEvents.invoke(handler, name, payload, static (h, p) => h(p));
    }

    protected override void Awake() => SceneObject.KeepAcrossScenes = true;

    protected override void Update()
    {
        if (m_TimetickInterval >= 1)
        {
            var now = Clock.Now100ns;
            if (now < m_TimtickNext) return;
            m_TimtickNext = now + m_TimetickInterval;
        }
        KVEvents.raise(m_ManagerTimeticks, SceneObject.Name, 0, static (h, _) => h());
    }
}
