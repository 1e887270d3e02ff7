using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.I2c;

/// <summary>Bytes read from an I2C device, on the main thread.</summary>
public delegate void i2cCBF(int id, byte[]? data, object? userData);

/// <summary>
/// The board's I2C buses through the native I2C service, as master only: opens a port to one
/// device address, writes to it (a write that asks for a read answers by an "i2c" message) and
/// reports what was read through <see cref="i2cEvent"/>. Main thread only (subscribing: any thread).
/// </summary>
public sealed class I2cManager : KVManagerBasic<I2cManager>
{
    public const string c_MessageName = "i2c";

    public sealed class i2cInfo
    {
        public int id;
        public string path = "";
        public object? userData;
        public bool master;
    }

    private int m_Count;
    private Dictionary<int, i2cInfo> m_Ports = new();
    private i2cCBF? m_I2cCBFs;

    public event i2cCBF? i2cEvent
    {
        add => KVEvents.add(ref m_I2cCBFs, value);
        remove => KVEvents.remove(ref m_I2cCBFs, value);
    }

    public IReadOnlyDictionary<int, i2cInfo> ports => m_Ports;

    protected override void config()
    {
        m_Count = 1;
        m_Ports = new Dictionary<int, i2cInfo>();
        KVNative.kv_i2c_initialize();
    }

    public void initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Opens a master port to the device at <paramref name="address"/>; its id, -1 when refused, -2 for a slave port.</summary>
    public int acquire(string path, byte address, int timeout, int retries, object? userData,
        bool i2cMaster = true, bool halfduplex = false, bool forceSmbus = false)
    {
        var id = m_Count;
        m_Count++;
        if (!i2cMaster) return -2;
        if (!KVNative.kv_i2c_acquireMaster(id, path, address, timeout, retries, halfduplex, forceSmbus)) return -1;
        m_Ports[id] = new i2cInfo { id = id, path = path, userData = userData, master = true };
        return id;
    }

    public bool release(int id)
    {
        if (!m_Ports.Remove(id, out var port)) return false;
        return port.master && KVNative.kv_i2c_release(id);
    }

    /// <summary>Writes to a master port; <paramref name="readCmd"/> above 0 reads that many bytes back after the write.</summary>
    public bool write(int id, byte[] data, int readCmd = 0)
    {
        if (!m_Ports.TryGetValue(id, out var port) || !port.master) return false;
        return KVNative.kv_i2c_writeMaster(id, data, data.Length, readCmd);
    }

    public void incomingMessage(byte[]? payload)
    {
        if (!PortMessage.decode(payload, out var id, out var data)) return;
        if (!m_Ports.TryGetValue(id, out var port)) return;
        KVEvents.raise(Volatile.Read(ref m_I2cCBFs), "I2cManager i2cEvent", (id, data, port.userData), static (h, s) => h(s.id, s.data, s.userData));
    }
}
