using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.Uart;

public enum BaudRate
{
    BR_0 = 0, BR_75 = 75, BR_150 = 150, BR_300 = 300, BR_600 = 600, BR_1200 = 1200, BR_1800 = 1800, BR_2400 = 2400,
    BR_3600 = 3600, BR_4800 = 4800, BR_7200 = 7500, BR_9600 = 9600, BR_14400 = 14400, BR_19200 = 19200, BR_28800 = 28800,
    BR_38400 = 38400, BR_57600 = 57600, BR_115200 = 115200, BR_230400 = 230400, BR_460800 = 460800, BR_614400 = 614400,
    BR_921600 = 921600, BR_1228800 = 1228800, BR_2457600 = 2457600, BR_3000000 = 3000000, BR_6000000 = 6000000,
    BR_12000000 = 12000000,
}

public enum DataBits { DB_5 = 5, DB_6 = 6, DB_7 = 7, DB_8 = 8 }

public enum StopBits { SB_1 = 0, SB_2 = 2 }

public enum Parity { P_NONE = 0, P_ODD = 1, P_EVEN = 2, P_MARK = 3, P_SPACE = 4 }

public enum FlowControl { FC_OFF = 0, FC_RTSCTS = 1, FC_RFRCTS = 2, FC_DTRDSR = 3, FC_RTSCTSDTRDSR = 4, FC_XONXOFF = 5 }

/// <summary>Bytes received on a serial port, on the main thread: the port's id, the bytes (null when none) and its user data.</summary>
public delegate void uartCBF(int id, byte[]? data, object? userData);

/// <summary>
/// The board's serial ports through the native serial-port service: opens ports by device file,
/// numbers them, writes to them, sets and reads their control lines, and reports received bytes
/// ("uart" messages) through <see cref="uartEvent"/>. Without a bound service every call answers
/// false (or -1) at once. Main thread only (subscribing: any thread).
/// </summary>
public sealed class UartManager : KVManagerBasic<UartManager>
{
    public const string c_MessageName = "uart";

    /// <summary>One open port.</summary>
    public sealed class uartInfo
    {
        public int id;
        public string path = "";
        public object? userData;
    }

    private int m_Count;
    private Dictionary<int, uartInfo> m_Ports = new();
    private uartCBF? m_UartCBFs;

    public event uartCBF? uartEvent
    {
        add => KVEvents.add(ref m_UartCBFs, value);
        remove => KVEvents.remove(ref m_UartCBFs, value);
    }

    public IReadOnlyDictionary<int, uartInfo> ports => m_Ports;

    protected override void config()
    {
        m_Count = 1;
        m_Ports = new Dictionary<int, uartInfo>();
        KVNative.kv_uart_initialize();
    }

    /// <summary>Takes "uart" messages through the shared adapter (no tick).</summary>
    public void initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Opens the port at <paramref name="path"/>; its id, or -1 when the service refuses. The id counter advances either way.</summary>
    public int acquire(string path, BaudRate baudrate, DataBits databits, StopBits stopbits, Parity parity, FlowControl flowcontrol, object? userData)
    {
        var id = m_Count;
        m_Count++;
        if (!KVNative.kv_uart_acquire(id, path, (int)baudrate, (int)databits, (int)stopbits, (int)parity, (int)flowcontrol)) return -1;
        m_Ports[id] = new uartInfo { id = id, path = path, userData = userData };
        return id;
    }

    public bool release(int id)
    {
        if (!m_Ports.Remove(id)) return false;
        return KVNative.kv_uart_release(id);
    }

    public bool write(int id, byte[] data)
    {
        if (!m_Ports.ContainsKey(id)) return false;
        return KVNative.kv_uart_write(id, data, data.Length);
    }

    public bool setDTR(int id, bool value) => m_Ports.ContainsKey(id) && KVNative.kv_uart_setDTR(id, value);
    public bool setRTS(int id, bool value) => m_Ports.ContainsKey(id) && KVNative.kv_uart_setRTS(id, value);
    public bool getCD(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getCD(id);
    public bool getCTS(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getCTS(id);
    public bool getDSR(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getDSR(id);
    public bool getDTR(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getDTR(id);
    public bool getRI(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getRI(id);
    public bool getRTS(int id) => m_Ports.ContainsKey(id) && KVNative.kv_uart_getRTS(id);

    /// <summary>A "uart" message (<see cref="PortMessage"/>); messages for a port not open are dropped.</summary>
    public void incomingMessage(byte[]? payload)
    {
        if (!PortMessage.decode(payload, out var id, out var data)) return;
        if (!m_Ports.TryGetValue(id, out var port)) return;
        KVEvents.raise(Volatile.Read(ref m_UartCBFs), "UartManager uartEvent", (id, data, port.userData), static (h, s) => h(s.id, s.data, s.userData));
    }
}
