using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.PL2303;

public enum UARTBaudRate
{
    BR_0 = 0, BR_75 = 75, BR_150 = 150, BR_300 = 300, BR_600 = 600, BR_1200 = 1200, BR_1800 = 1800, BR_2400 = 2400,
    BR_3600 = 3600, BR_4800 = 4800, BR_7200 = 7500, BR_9600 = 9600, BR_14400 = 14400, BR_19200 = 19200, BR_28800 = 28800,
    BR_38400 = 38400, BR_57600 = 57600, BR_115200 = 115200, BR_230400 = 230400, BR_460800 = 460800, BR_614400 = 614400,
    BR_921600 = 921600, BR_1228800 = 1228800, BR_2457600 = 2457600, BR_3000000 = 3000000, BR_6000000 = 6000000,
    BR_12000000 = 12000000,
}

public enum UARTDataBits { DB_5 = 5, DB_6 = 6, DB_7 = 7, DB_8 = 8 }

public enum UARTStopBits { SB_1 = 0, SB_15 = 1, SB_2 = 2 }

public enum UARTParity { P_NONE = 0, P_ODD = 1, P_EVEN = 2, P_MARK = 3, P_SPACE = 4 }

public enum UARTFlowControl { FC_OFF = 0, FC_RTSCTS = 1, FC_RFRCTS = 2, FC_DTRDSR = 3, FC_RTSCTSDTRDSR = 4, FC_XONXOFF = 5 }

public enum Command
{
    UNKNOWN = 0, UART_CONFIG = 1, PWM = 2, GPIO_OUTPUT = 3, GPIO_SET = 4, GPIO_GET = 5, DTR_SET = 6, RTS_SET = 7,
    CD_GET = 8, CTS_GET = 9, DSR_GET = 10, DTR_GET = 11, RI_GET = 12, RTS_GET = 13,
    DEV_ATTACHED = 100, DEV_DETACHED = 101, UART_READ = 200, UART_WRITE = 201,
}

/// <summary>
/// An answer or event of a USB serial adapter, on the main thread: device id, success, the command
/// answered, its value, the device's name, bytes read (UART_READ only) and the device's user data.
/// </summary>
public delegate void pl2303CBF(int id, bool state, Command cmd, int value, string? devName, byte[]? data, object? userData);

/// <summary>
/// USB serial adapters through the native adapter service: adapters are reported as they attach
/// (or on <see cref="enumerate"/>) and detach; each device command passes straight through, and its
/// answer follows as a "pl2303" message reported through <see cref="pl2303Event"/>. Main thread only.
/// </summary>
public sealed class PL2303Manager : KVManagerBasic<PL2303Manager>
{
    public const string c_MessageName = "pl2303";

    public sealed class deviceInfo
    {
        public int id;
        public string? name;
        public object? userData;
    }

    private Dictionary<int, deviceInfo> m_Devices = new();
    private pl2303CBF? m_PL2303CBFs;

    public event pl2303CBF? pl2303Event
    {
        add => KVEvents.add(ref m_PL2303CBFs, value);
        remove => KVEvents.remove(ref m_PL2303CBFs, value);
    }

    public IReadOnlyDictionary<int, deviceInfo> devices => m_Devices;

    protected override void config()
    {
        m_Devices = new Dictionary<int, deviceInfo>();
        KVNative.kv_pl2303_initialize();
    }

    public void initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Asks the service to report every attached adapter (DEV_ATTACHED messages).</summary>
    public bool enumerate() => KVNative.kv_pl2303_enumerate();

    public bool configUART(int id, UARTBaudRate br, UARTDataBits db, UARTStopBits sb, UARTParity p, UARTFlowControl fc) =>
        KVNative.kv_pl2303_configUART(id, (int)br, (int)db, (int)sb, (int)p, (int)fc);
    public bool enablePWM(int id, int index, int frequency, int duty) => KVNative.kv_pl2303_enablePWM(id, index, frequency, duty);
    public bool enableGPIOOutput(int id, int index, bool output) => KVNative.kv_pl2303_enableGPIOOutput(id, index, output);
    public bool setGPIOValue(int id, int index, int value) => KVNative.kv_pl2303_setGPIOValue(id, index, value);
    public bool getGPIOValue(int id, int index) => KVNative.kv_pl2303_getGPIOValue(id, index);
    public bool setDTR(int id, bool value) => KVNative.kv_pl2303_setDTR(id, value);
    public bool setRTS(int id, bool value) => KVNative.kv_pl2303_setRTS(id, value);
    public bool getCD(int id) => KVNative.kv_pl2303_getCD(id);
    public bool getCTS(int id) => KVNative.kv_pl2303_getCTS(id);
    public bool getDSR(int id) => KVNative.kv_pl2303_getDSR(id);
    public bool getDTR(int id) => KVNative.kv_pl2303_getDTR(id);
    public bool getRI(int id) => KVNative.kv_pl2303_getRI(id);
    public bool getRTS(int id) => KVNative.kv_pl2303_getRTS(id);
    public bool writeOutUARTData(int id, byte[] data) => KVNative.kv_pl2303_writeOutUARTData(id, data, data.Length);

    /// <summary>A "pl2303" message; see <see cref="answer"/>, <see cref="read"/>, <see cref="attached"/> and <see cref="detached"/> for the layouts.</summary>
    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 9) return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var state = data[4] == 1;
        var cmd = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(5, 4));
        if (cmd == (int)Command.DEV_ATTACHED)
        {
            string? name = null;
            if (data.Length >= 13)
            {
                var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9, 4));
                if (n > 0)
                {
                    if (n > data.Length - 13) return;
                    name = Encoding.UTF8.GetString(data, 13, n);
                }
            }
            if (state) m_Devices[id] = new deviceInfo { id = id, name = name };
            report(id, state, Command.DEV_ATTACHED, 0, name, null, null);
            return;
        }
        if (!m_Devices.TryGetValue(id, out var dev)) return;
        if (cmd is >= 0 and < 100)
        {
            if (data.Length < 13) return;
            var value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9, 4));
            report(id, state, (Command)cmd, value, dev.name, null, dev.userData);
        }
        else if (cmd == (int)Command.UART_READ)
        {
            if (data.Length < 13) return;
            var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(9, 4));
            byte[]? bytes = null;
            if (n > 0)
            {
                if (n > data.Length - 13) return;
                bytes = data.AsSpan(13, n).ToArray();
            }
            report(id, state, Command.UART_READ, 0, dev.name, bytes, dev.userData);
        }
        else if (cmd == (int)Command.DEV_DETACHED)
        {
            m_Devices.Remove(id);
            report(id, false, Command.DEV_DETACHED, 0, dev.name, null, dev.userData);
        }
    }

    /// <summary>One message's report to every listener; a listener that throws keeps it from none of the others.</summary>
    private void report(int id, bool state, Command cmd, int value, string? name, byte[]? data, object? userData) =>
        KVEvents.raise(Volatile.Read(ref m_PL2303CBFs), "PL2303Manager pl2303Event", (id, state, cmd, value, name, data, userData),
            static (h, s) => h(s.id, s.state, s.cmd, s.value, s.name, s.data, s.userData));

    // ---- the message layouts, as the native side writes them ----

    private static byte[] head(int id, bool state, Command cmd, int extra)
    {
        var b = new byte[9 + extra];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        b[4] = state ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(5, 4), (int)cmd);
        return b;
    }

    /// <summary>The answer to a command below 100: id, state, command, value.</summary>
    public static byte[] answer(int id, bool state, Command cmd, int value)
    {
        var b = head(id, state, cmd, 4);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9, 4), value);
        return b;
    }

    /// <summary>Bytes the adapter received: id, state, UART_READ, length, bytes.</summary>
    public static byte[] read(int id, ReadOnlySpan<byte> data)
    {
        var b = head(id, true, Command.UART_READ, 4 + data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9, 4), data.Length);
        data.CopyTo(b.AsSpan(13));
        return b;
    }

    /// <summary>An adapter attached (state true) or one that could not be opened (false): id, state, DEV_ATTACHED, name length, UTF-8 name.</summary>
    public static byte[] attached(int id, bool state, string? name)
    {
        var n = name is null ? [] : Encoding.UTF8.GetBytes(name);
        var b = head(id, state, Command.DEV_ATTACHED, 4 + n.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9, 4), n.Length);
        n.CopyTo(b.AsSpan(13));
        return b;
    }

    public static byte[] detached(int id) => head(id, false, Command.DEV_DETACHED, 0);
}
