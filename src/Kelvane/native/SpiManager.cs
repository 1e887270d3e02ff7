using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.Spi;

public enum Speed
{
    SP_0 = 0, SP_75 = 75, SP_150 = 150, SP_300 = 300, SP_600 = 600, SP_1200 = 1200, SP_1800 = 1800, SP_2400 = 2400,
    SP_3600 = 3600, SP_4800 = 4800, SP_7200 = 7500, SP_9600 = 9600, SP_14400 = 14400, SP_19200 = 19200, SP_28800 = 28800,
    SP_38400 = 38400, SP_57600 = 57600, SP_115200 = 115200, SP_230400 = 230400, SP_460800 = 460800, SP_614400 = 614400,
    SP_921600 = 921600, SP_1000000 = 1000000, SP_1228800 = 1228800, SP_2457600 = 2457600, SP_3000000 = 3000000,
    SP_5000000 = 5000000, SP_6000000 = 6000000, SP_12000000 = 12000000, SP_48000000 = 48000000,
}

public enum Bits { BT_5 = 5, BT_6 = 6, BT_7 = 7, BT_8 = 8 }

public enum Mode { MD_0 = 0, MD_1 = 1, MD_2 = 2, MD_3 = 3 }

public enum CS { CS_DEFAULT = 0, CS_HIGH = 1, CS_NO = 2 }

[Flags]
public enum Wire
{
    WR_DEFAULT = 0, WR_3WIRE = 1, WR_TX_DUAL = 2, WR_TX_QUAD = 4, WR_RX_DUAL = 8, WR_RX_QUAD = 16,
    WR_SND_ONLY = 32, WR_RCV_ONLY = 64, WR_READY = 128,
}

/// <summary>Bytes received on an SPI port, on the main thread.</summary>
public delegate void spiCBF(int id, byte[]? data, object? userData);

/// <summary>
/// The board's SPI buses through the native SPI service, as master only: opens ports, writes
/// (the bytes clocked in at the same time arrive as "spi" messages) and reports them through
/// <see cref="spiEvent"/>. Main thread only (subscribing: any thread).
/// </summary>
public sealed class SpiManager : KVManagerBasic<SpiManager>
{
    public const string c_MessageName = "spi";

    public sealed class spiInfo
    {
        public int id;
        public string path = "";
        public object? userData;
        public bool master;
    }

    private int m_Count;
    private Dictionary<int, spiInfo> m_Ports = new();
    private spiCBF? m_SpiCBFs;

    public event spiCBF? spiEvent
    {
        add => KVEvents.add(ref m_SpiCBFs, value);
        remove => KVEvents.remove(ref m_SpiCBFs, value);
    }

    public IReadOnlyDictionary<int, spiInfo> ports => m_Ports;

    protected override void config()
    {
        m_Count = 1;
        m_Ports = new Dictionary<int, spiInfo>();
        KVNative.kv_spi_initialize();
    }

    public void initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Opens a master port; its id, -1 when the service refuses, -2 for a slave port (not supported).</summary>
    public int acquire(string path, Speed speed, Bits bits, Mode mode, CS cs, bool loop, bool lsb, Wire wire, object? userData,
        bool spiMaster = true, bool halfduplex = false)
    {
        var id = m_Count;
        m_Count++;
        if (!spiMaster) return -2;
        if (!KVNative.kv_spi_acquireMaster(id, path, (int)speed, (int)bits, (int)mode, (int)cs, loop, lsb, (int)wire, halfduplex)) return -1;
        m_Ports[id] = new spiInfo { id = id, path = path, userData = userData, master = true };
        return id;
    }

    public bool release(int id)
    {
        if (!m_Ports.Remove(id, out var port)) return false;
        return port.master && KVNative.kv_spi_release(id);
    }

    /// <summary>Writes to a master port, <paramref name="delay"/> microseconds after the transfer before the chip select changes.</summary>
    public bool write(int id, byte[] data, int delay = 0)
    {
        if (!m_Ports.TryGetValue(id, out var port) || !port.master) return false;
        return KVNative.kv_spi_writeMaster(id, data, data.Length, delay);
    }

    public void incomingMessage(byte[]? payload)
    {
        if (!PortMessage.decode(payload, out var id, out var data)) return;
        if (!m_Ports.TryGetValue(id, out var port)) return;
        KVEvents.raise(Volatile.Read(ref m_SpiCBFs), "SpiManager spiEvent", (id, data, port.userData), static (h, s) => h(s.id, s.data, s.userData));
    }
}
