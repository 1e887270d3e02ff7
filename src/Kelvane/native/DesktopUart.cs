using Kelvane.Native;
using Platform.Log;
using Platform.Os;

namespace Kelvane.Uart;

/// <summary>
/// The serial-port service on a desktop: a port is any terminal device of the machine (a USB serial
/// adapter, or the device side of a pseudo-terminal that plays the board's peripheral), opened raw
/// at the port's settings. One thread per open port reads what arrives and answers by "uart"
/// messages (delivered on the main thread in the next frame). Nothing waits: a write the device does
/// not take at once answers false. Settings the terminal interface cannot express (7500 bit/s and
/// the other rates without a terminal speed, DTR/DSR flow control) are refused.
/// </summary>
public sealed class DesktopUart : IKVUartBinding, IDisposable
{
    private readonly object m_Lock = new();
    private readonly Dictionary<int, port> m_Ports = new();

    private sealed class port(int id, SerialDevice device)
    {
        public readonly int id = id;
        public readonly SerialDevice device = device;
        public volatile bool stop;
        public Thread? reader;
    }

    public bool initialize() => OperatingSystem.IsLinux();

    /// <summary>The device settings for the serial-port service's numbers; null for settings the desktop cannot give.</summary>
    public static SerialSettings? settings(int baudrate, int databits, int stopbits, int parity, int flowcontrol)
    {
        if (SerialDevice.SpeedConstant(baudrate) is null || databits is < 5 or > 8) return null;
        if (stopbits is not ((int)StopBits.SB_1 or (int)StopBits.SB_2)) return null;
        if (parity is < 0 or > 4) return null;
        SerialFlowControl flow;
        switch ((FlowControl)flowcontrol)
        {
            case FlowControl.FC_OFF: flow = SerialFlowControl.None; break;
            case FlowControl.FC_RTSCTS:
            case FlowControl.FC_RFRCTS: flow = SerialFlowControl.RtsCts; break;
            case FlowControl.FC_XONXOFF: flow = SerialFlowControl.XonXoff; break;
            default: return null;
        }
        return new SerialSettings(baudrate, databits, stopbits == (int)StopBits.SB_2, (SerialParity)parity, flow);
    }

    public bool acquire(int id, string path, int baudrate, int databits, int stopbits, int parity, int flowcontrol)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(path)) return false;
        if (settings(baudrate, databits, stopbits, parity, flowcontrol) is not { } s)
        {
            Log.Warn($"serial port {path}: settings not available here ({baudrate} bit/s, {databits} bits, stop {stopbits}, parity {parity}, flow {flowcontrol})");
            return false;
        }
        lock (m_Lock)
        {
            if (m_Ports.ContainsKey(id)) return false;
        }
        SerialDevice device;
        try
        {
            device = SerialDevice.Open(path, s);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            Log.Warn("serial port: " + ex.Message);
            return false;
        }
        var p = new port(id, device);
        lock (m_Lock)
        {
            if (!m_Ports.TryAdd(id, p))
            {
                device.Dispose();
                return false;
            }
        }
        p.reader = new Thread(() => read(p)) { IsBackground = true, Name = "uart " + id };
        p.reader.Start();
        Log.Info($"serial port {id} open: {path} at {baudrate} bit/s");
        return true;
    }

    private static void read(port p)
    {
        var buffer = new byte[4096];
        while (!p.stop)
        {
            var n = p.device.Read(buffer, 50);
            if (n > 0)
            {
                KVNative.postMessage(UartManager.c_MessageName, PortMessage.encode(p.id, buffer.AsSpan(0, n)));
                continue;
            }
            if (n < 0)
            {
                if (!p.stop) Log.Warn($"serial port {p.id} ({p.device.Path}): the device hung up; nothing more is read");
                return;
            }
        }
    }

    public bool release(int id)
    {
        port? p;
        lock (m_Lock)
        {
            if (!m_Ports.Remove(id, out p)) return false;
        }
        close(p);
        return true;
    }

    private static void close(port p)
    {
        p.stop = true;
        // the reader looks at the flag at least every 50 ms; the descriptor closes once it has let go
        if (p.reader is { } t && t != Thread.CurrentThread) t.Join(1000);
        p.device.Dispose();
    }

    private port? find(int id)
    {
        lock (m_Lock) return m_Ports.GetValueOrDefault(id);
    }

    public bool write(int id, byte[] data, int length)
    {
        if (find(id) is not { } p) return false;
        if (p.device.Write(data.AsSpan(0, length))) return true;
        Log.Warn($"serial port {id}: the device did not take {length} bytes now");
        return false;
    }

    public bool setDTR(int id, bool value) => find(id)?.device.SetLine(SerialLines.Dtr, value) ?? false;
    public bool setRTS(int id, bool value) => find(id)?.device.SetLine(SerialLines.Rts, value) ?? false;
    private bool line(int id, SerialLines l) => find(id)?.device.GetLines() is { } lines && (lines & l) != 0;
    public bool getCD(int id) => line(id, SerialLines.Cd);
    public bool getCTS(int id) => line(id, SerialLines.Cts);
    public bool getDSR(int id) => line(id, SerialLines.Dsr);
    public bool getDTR(int id) => line(id, SerialLines.Dtr);
    public bool getRI(int id) => line(id, SerialLines.Ri);
    public bool getRTS(int id) => line(id, SerialLines.Rts);

    public void Dispose()
    {
        port[] all;
        lock (m_Lock)
        {
            all = m_Ports.Values.ToArray();
            m_Ports.Clear();
        }
        foreach (var p in all) close(p);
    }
}
