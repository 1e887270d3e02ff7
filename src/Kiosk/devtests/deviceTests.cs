/*
 * Lets a developer try the serial port, the SPI bus, the USB serial adapter and the board pins
 * from buttons, with results in the panel's log. A button method calls a manager and logs whether
 * the call was accepted; received data comes later through an event handler. The pin panel has no
 * events and logs what it reads at once. The other three subscribe to a shared manager on first
 * use, remember that in m_Listening so the handler is attached once, and detach it in close, which
 * the base class calls on destruction.
 */
using System.Text;
using Kelvane.Native;
using Kelvane.PL2303;
using Kelvane.Spi;
using Kelvane.TinkerWiringPi;
using Kelvane.Uart;
using Platform.Os;
using Command = Kelvane.PL2303.Command;

namespace Kiosk.devtests;

/// <summary>
/// The serial-port test: makes a pseudo-terminal that plays a device answering every line it gets
/// with "OK " and the line, opens it as a serial port, sends to it and shows what comes back.
/// </summary>
public class uartTest : devTestPanel
{
    private PseudoTerminal? m_Device;
    /// <summary>
    /// Bytes the device side has read but not yet answered, kept between updates because a line can
    /// arrive in pieces.
    /// </summary>
    private readonly List<byte> m_DeviceHeard = [];
    /// <summary>
    /// Only a positive number is an open port; -1 marks none, and a failed acquire leaves its own
    /// result here.
    /// </summary>
    private int m_Port = -1;
    private bool m_Listening;

    public override string testName => "serial port";
    public int port => m_Port;

    /// <summary>
    /// A second press keeps the existing device. A failure is logged and leaves m_Device null,
    /// which open checks before going on.
    /// </summary>
    public void makeDevice()
    {
        if (m_Device is not null)
        {
            log("模擬裝置已建立：" + m_Device.DevicePath);
            return;
        }
        try
        {
            m_Device = PseudoTerminal.Open();
            log("模擬裝置：" + m_Device.DevicePath);
        }
        catch (Exception ex) when (ex is IOException or PlatformNotSupportedException)
        {
            log("無法建立模擬裝置：" + ex.Message);
        }
    }

    public void open()
    {
        if (m_Device is null) makeDevice();
        if (m_Device is null) return;
        var m = UartManager.defaultManager;
        if (!m_Listening)
        {
            m.initialize();
            // Attached before acquire, so that events from the new port find a listener.
            m.uartEvent += uartCBF;
            m_Listening = true;
        }
        // The panel itself goes in as user data; uartCBF compares it to tell this port's data from
        // that of other users of the shared manager.
        m_Port = m.acquire(m_Device.DevicePath, BaudRate.BR_115200, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, this);
        log(m_Port > 0 ? "開啟序列埠 " + m_Port + "（115200 8N1）" : "開啟序列埠失敗（" + m_Port + "）");
    }

    /// <summary>
    /// Starts the round trip: the bytes reach the pseudo-terminal, Update answers them from the
    /// device side, and uartCBF logs the reply.
    /// </summary>
    public void send()
    {
        var ok = UartManager.defaultManager.write(m_Port, Encoding.ASCII.GetBytes("PING\r\n"));
        log("送出 \"PING\\r\\n\"：" + devTestPanel.ok(ok));
    }

    /// <summary>
    /// The simulated device stays, so a later open uses the same path again.
    /// </summary>
    public void release()
    {
        log("關閉序列埠：" + ok(UartManager.defaultManager.release(m_Port)));
        m_Port = -1;
    }

    private void uartCBF(int id, byte[]? data, object? userData)
    {
        if (!ReferenceEquals(userData, this)) return;
        log("收到（" + id + "）：" + show(data));
    }

    protected override void Update()
    {
        // the device's side: each whole line it hears is answered
        if (m_Device is null) return;
        // One read of at most 256 bytes per update; longer input is spread over several updates.
        Span<byte> buffer = stackalloc byte[256];
        var n = m_Device.Read(buffer, 0);
        if (n <= 0) return;
        m_DeviceHeard.AddRange(buffer[..n].ToArray());
        int end;
        // With "PING\r\nPI" in the list, end is 5: six bytes are taken, "OK PING\r\n" is sent
        // back, and "PI" waits for the rest of its line.
        while ((end = m_DeviceHeard.IndexOf((byte)'\n')) >= 0)
        {
            var line = Encoding.ASCII.GetString(m_DeviceHeard.GetRange(0, end + 1).ToArray()).TrimEnd('\r', '\n');
            m_DeviceHeard.RemoveRange(0, end + 1);
            m_Device.Write(Encoding.ASCII.GetBytes("OK " + line + "\r\n"));
        }
    }

    /// <summary>
    /// The port is released before the pseudo-terminal under it goes away. Each step checks and
    /// resets its own state, so this also works when nothing was opened, or when called twice.
    /// </summary>
    public override void close()
    {
        if (m_Port > 0) UartManager.defaultManager.release(m_Port);
        m_Port = -1;
        if (m_Listening) UartManager.defaultManager.uartEvent -= uartCBF;
        m_Listening = false;
        m_Device?.Dispose();
        m_Device = null;
    }
}

/// <summary>The SPI test: opens the first bus as master and sends a three-byte transfer (an ADC channel read).</summary>
public class spiTest : devTestPanel
{
    public const string c_Device = "/dev/spidev0.0";
    private int m_Port = -1;
    private bool m_Listening;

    public override string testName => "SPI bus";

    public void open()
    {
        var m = SpiManager.defaultManager;
        if (!m_Listening)
        {
            m.initialize();
            m.spiEvent += spiCBF;
            m_Listening = true;
        }
        m_Port = m.acquire(c_Device, Speed.SP_1000000, Bits.BT_8, Mode.MD_0, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, this);
        log(m_Port > 0 ? "開啟 " + c_Device + "：埠 " + m_Port : "開啟 " + c_Device + " 失敗（" + m_Port + "）");
    }

    public void transfer()
    {
        // SPI reads while it writes, so the reply can only come in while these three bytes are
        // clocked out.
        var ok = SpiManager.defaultManager.write(m_Port, [0x01, 0x80, 0x00]);
        log("傳送 01 80 00：" + devTestPanel.ok(ok));
    }

    public void release()
    {
        log("關閉：" + ok(SpiManager.defaultManager.release(m_Port)));
        m_Port = -1;
    }

    private void spiCBF(int id, byte[]? data, object? userData)
    {
        if (ReferenceEquals(userData, this)) log("收到（" + id + "）：" + show(data));
    }

    public override void close()
    {
        if (m_Port > 0) SpiManager.defaultManager.release(m_Port);
        m_Port = -1;
        if (m_Listening) SpiManager.defaultManager.spiEvent -= spiCBF;
        m_Listening = false;
    }
}

/// <summary>The USB serial adapter test: lists the adapters, sets up the first one, reads a pin and sends data.</summary>
public class pl2303Test : devTestPanel
{
    /// <summary>
    /// The first adapter reported as attached. Here 0 counts as a valid id, unlike the port numbers
    /// above, so only a negative value means none.
    /// </summary>
    private int m_Device = -1;
    private bool m_Listening;

    public override string testName => "USB serial adapter";

    /// <summary>
    /// Going through this property initialises the manager and attaches the handler, so whichever
    /// button is pressed first does the setup.
    /// </summary>
    private PL2303Manager manager
    {
        get
        {
            var m = PL2303Manager.defaultManager;
            if (!m_Listening)
            {
                m.initialize();
                m.pl2303Event += pl2303CBF;
                m_Listening = true;
            }
            return m;
        }
    }

    /// <summary>On the desktop: an adapter folder that answers "HELLO" to the next data sent.</summary>
    public void attachSimulated()
    {
        if (KVNative.pl2303 is not DesktopPL2303 desk)
        {
            log("此裝置沒有模擬轉接器");
            return;
        }
        var folder = desk.deviceFolder(0);
        Directory.CreateDirectory(folder);
        // These writes replace earlier content, so pressing the button again restores the same
        // name, pin level and waiting reply.
        System.IO.File.WriteAllText(Path.Combine(folder, "name"), "模擬 PL2303");
        System.IO.File.WriteAllText(Path.Combine(folder, "gpio0"), "1");
        System.IO.File.WriteAllBytes(Path.Combine(folder, "rx"), "HELLO\r\n"u8.ToArray());
        log("已接上模擬轉接器：" + folder);
    }

    /// <summary>
    /// The logged result covers the request only. The adapters follow as DEV_ATTACHED events, and
    /// these supply the id that configure, readPin and send pass on.
    /// </summary>
    public void enumerate() => log("列舉轉接器：" + ok(manager.enumerate()));

    public void configure() =>
        log("設定 UART：" + ok(manager.configUART(m_Device, UARTBaudRate.BR_9600, UARTDataBits.DB_8, UARTStopBits.SB_1, UARTParity.P_NONE, UARTFlowControl.FC_OFF)));

    public void readPin() => log("讀取 GPIO 0：" + ok(manager.getGPIOValue(m_Device, 0)));

    public void send() => log("送出 \"AT\\r\\n\"：" + ok(manager.writeOutUARTData(m_Device, "AT\r\n"u8.ToArray())));

    /// <summary>
    /// The calls above pass no user data, so this handler does not filter by owner and logs each
    /// event it gets.
    /// </summary>
    private void pl2303CBF(int id, bool state, Command cmd, int value, string? devName, byte[]? data, object? userData)
    {
        if (cmd == Command.DEV_ATTACHED && state && m_Device < 0) m_Device = id;
        var what = cmd switch
        {
            Command.DEV_ATTACHED => "接上 " + devName,
            Command.DEV_DETACHED => "拔除",
            Command.UART_READ => "收到 " + show(data),
            _ => cmd + " = " + value,
        };
        log("轉接器 " + id + "：" + what + (state ? "" : "（失敗）"));
    }

    public override void close()
    {
        if (m_Listening) PL2303Manager.defaultManager.pl2303Event -= pl2303CBF;
        m_Listening = false;
    }
}

/// <summary>The board pins test: sets up the pins, drives pin 18 and reads the donation sensor's pin 17.</summary>
public class gpioTest : devTestPanel
{
    public const int c_OutputPin = 18;
    public const int c_InputPin = 17;

    public override string testName => "board pins";

    public void setup()
    {
        var r = TinkerWiringPiFunctions.setup();
        log("初始化腳位：" + (r == 0 ? "成功" : "失敗（" + r + "）"));
        var info = TinkerWiringPiFunctions.getInfo();
        if (info.Length > 0) log(info);
    }

    public void high() => write(PinValue.HIGH);

    public void low() => write(PinValue.LOW);

    private void write(PinValue v)
    {
        // If the pin mode cannot be set, && skips the write, so success in the log means both
        // calls worked.
        var ok = TinkerWiringPiFunctions.pinMode(c_OutputPin, PinMode.OUTPUT) && TinkerWiringPiFunctions.digitalWrite(c_OutputPin, v);
        log("腳位 " + c_OutputPin + " 設為" + (v == PinValue.HIGH ? "高" : "低") + "電位：" + devTestPanel.ok(ok));
    }

    /// <summary>
    /// Sets the input mode on each press, so it does not rely on an earlier one.
    /// </summary>
    public void read()
    {
        TinkerWiringPiFunctions.pinMode(c_InputPin, PinMode.INPUT);
        var v = TinkerWiringPiFunctions.digitalRead(c_InputPin);
        log("腳位 " + c_InputPin + "：" + (v == PinValue.HIGH ? "高電位" : "低電位"));
    }
}
