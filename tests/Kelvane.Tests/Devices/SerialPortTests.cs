/*
 * Tests the UART, SPI and I2C managers together with the services behind them. UART runs either on
 * DesktopUart with a pseudo terminal as the device, or on a recording fake that shows which calls
 * get through; SPI and I2C run on desktop services that keep each peripheral as files in the board
 * folder. A test acquires a port, uses the returned id for writes and release, and receives
 * incoming bytes as events once frames are stepped. Ids start at 1 in each test and a refused
 * acquire uses one up, so the order of the acquire calls fixes the expected numbers.
 */
using System.Text;
using Kelvane.I2c;
using Kelvane.Native;
using Kelvane.Spi;
using Kelvane.Uart;
using Platform.Os;

namespace Kelvane.Tests.Devices;

/// <summary>
/// Shares its collection with the other tests that touch the static managers, so they do not run in
/// parallel.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class SerialPortTests : IDisposable
{
    private readonly DeviceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Records the calls and answers as told.</summary>
    private sealed class recordingUart : IKVUartBinding
    {
        /// <summary>
        /// Governs acquire only; the other calls of the fake succeed regardless.
        /// </summary>
        public bool Accept = true;
        public readonly List<string> Calls = [];
        public bool initialize() { Calls.Add("initialize"); return true; }
        public bool acquire(int id, string path, int baudrate, int databits, int stopbits, int parity, int flowcontrol)
        {
            // Writes the settings as the plain integers received, in parameter order, so a test
            // can match the whole call as one string.
            Calls.Add($"acquire {id} {path} {baudrate} {databits} {stopbits} {parity} {flowcontrol}");
            return Accept;
        }
        public bool release(int id) { Calls.Add("release " + id); return true; }
        public bool write(int id, byte[] data, int length) { Calls.Add($"write {id} {length}"); return true; }
        public bool setDTR(int id, bool value) { Calls.Add($"dtr {id} {value}"); return true; }
        public bool setRTS(int id, bool value) { Calls.Add($"rts {id} {value}"); return true; }
        /// <summary>
        /// The line queries answer true and leave no entry in Calls, so a false seen by a test must
        /// have come from the manager.
        /// </summary>
        public bool getCD(int id) => true;
        public bool getCTS(int id) => true;
        public bool getDSR(int id) => true;
        public bool getDTR(int id) => true;
        public bool getRI(int id) => true;
        public bool getRTS(int id) => true;
    }

    [Fact]
    public void Bytes_go_both_ways_between_the_manager_and_a_device_on_a_pseudo_terminal()
    {
        using var device = PseudoTerminal.Open();
        // Declared after the device and therefore disposed before it, so the service lets go of
        // the port while the terminal still exists.
        using var service = new DesktopUart();
        KVNative.bind(service);
        var m = UartManager.defaultManager;
        m.initialize();
        var received = new List<byte>();
        object? seenUser = null;
        // Bytes may arrive split over several events, so they are gathered in one list. Data can
        // be null, as a message without bytes is reported that way.
        m.uartEvent += (id, data, user) =>
        {
            if (data is not null) received.AddRange(data);
            seenUser = user;
        };

        var id = m.acquire(device.DevicePath, BaudRate.BR_115200, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, "modem");
        Assert.Equal(1, id);

        // the device speaks: every byte arrives unchanged, control characters included
        byte[] hello = [.. "AT+OK\r\n"u8, 0x00, 0x03, 0xff];
        // These ten bytes would suffer on a terminal with its usual input processing: a carriage
        // return can turn into a line feed and 0x03 can act as an interrupt. They arrive intact
        // only if the service sets the line to raw mode.
        Assert.True(device.Write(hello));
        Assert.True(_w.WaitFor(() => received.Count >= hello.Length));
        Assert.Equal(hello, received.ToArray());
        Assert.Equal("modem", seenUser);

        // the manager speaks
        Assert.True(m.write(id, Encoding.ASCII.GetBytes("ATZ\r")));
        var heard = new List<byte>();
        var buffer = new byte[64];
        // A read may return nothing or only a part, so up to 100 short reads are made until the
        // four bytes of "ATZ\r" are together.
        for (var i = 0; i < 100 && heard.Count < 4; i++)
        {
            var n = device.Read(buffer, 50);
            // Only the first n bytes of the buffer belong to this read; the rest is left over from
            // earlier ones.
            if (n > 0) heard.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        Assert.Equal("ATZ\r", Encoding.ASCII.GetString(heard.ToArray()));

        Assert.True(m.release(id));
        Assert.False(m.write(id, [1]));
        // The first release removed the port, so a second one finds nothing and answers false.
        Assert.False(m.release(id));
    }

    [Theory]
    [InlineData(BaudRate.BR_7200, FlowControl.FC_OFF)]      // 7500 bit/s: no terminal speed
    [InlineData(BaudRate.BR_14400, FlowControl.FC_OFF)]
    [InlineData(BaudRate.BR_9600, FlowControl.FC_DTRDSR)]    // no DTR/DSR flow control on a terminal
    public void Settings_a_terminal_cannot_take_are_refused(BaudRate rate, FlowControl flow)
    {
        using var device = PseudoTerminal.Open();
        using var service = new DesktopUart();
        KVNative.bind(service);
        var m = UartManager.defaultManager;
        Assert.Equal(-1, m.acquire(device.DevicePath, rate, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, flow, null));
        // The same device is then acquired with settings a terminal supports, which shows that the
        // refusal did not leave it blocked. The id is 2 because the refused call took 1.
        Assert.Equal(2, m.acquire(device.DevicePath, BaudRate.BR_9600, DataBits.DB_7, StopBits.SB_2, Parity.P_EVEN, FlowControl.FC_XONXOFF, null));
    }

    /// <summary>
    /// Covers two ways to fail: a plain file that can be opened but is no terminal, and a path that
    /// does not exist. Neither may leave an entry in the port list.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_terminal_is_not_a_serial_port()
    {
        using var service = new DesktopUart();
        KVNative.bind(service);
        var plain = Path.Combine(_w.DataFolder, "notatty");
        System.IO.File.WriteAllText(plain, "x");
        var m = UartManager.defaultManager;
        Assert.Equal(-1, m.acquire(plain, BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null));
        Assert.Equal(-1, m.acquire(Path.Combine(_w.DataFolder, "missing"), BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null));
        Assert.Empty(m.ports);
    }

    [Fact]
    public void A_failed_acquire_uses_up_its_id_and_a_released_port_takes_no_more_calls()
    {
        var native = new recordingUart { Accept = false };
        KVNative.bind(native);
        var m = UartManager.defaultManager;
        Assert.Equal(-1, m.acquire("/dev/ttyS1", BaudRate.BR_7200, DataBits.DB_8, StopBits.SB_2, Parity.P_ODD, FlowControl.FC_RTSCTS, null));
        native.Accept = true;
        Assert.Equal(2, m.acquire("/dev/ttyS1", BaudRate.BR_7200, DataBits.DB_8, StopBits.SB_2, Parity.P_ODD, FlowControl.FC_RTSCTS, null));
        Assert.True(m.setDTR(2, true));
        Assert.True(m.getCTS(2));
        Assert.True(m.release(2));
        // Clears the log so that the check for no calls below covers only what happens after the
        // release.
        native.Calls.Clear();
        Assert.False(m.write(2, [1, 2]));
        Assert.False(m.setRTS(2, true));
        Assert.False(m.getCD(2));
        Assert.Empty(native.Calls);
        Assert.False(m.getCTS(1));   // the failed one never opened
    }

    [Fact]
    public void The_settings_reach_the_service_as_their_numbers()
    {
        var native = new recordingUart();
        KVNative.bind(native);
        UartManager.defaultManager.acquire("/dev/ttyS3", BaudRate.BR_7200, DataBits.DB_7, StopBits.SB_2, Parity.P_SPACE, FlowControl.FC_XONXOFF, null);
        // Read in order: id 1, path, rate 7500 for BR_7200, 7 data bits, 2 stop bits, parity 4 for
        // P_SPACE and flow control 5 for FC_XONXOFF. The rate constant's value thus differs from
        // the number in its name.
        Assert.Contains("acquire 1 /dev/ttyS3 7500 7 2 4 5", native.Calls);
    }

    /// <summary>
    /// Each row gives a label, the raw message, the expected data and whether an event is due. Cut
    /// to 9 bytes, the message announces two data bytes but lacks one; cut to 6, it ends before its
    /// length is complete. An empty message is still reported, with null data.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?, bool> Messages => new()
    {
        { "data", PortMessage.encode(1, [7, 8]), new byte[] { 7, 8 }, true },
        { "no data", PortMessage.encode(1, []), null, true },
        { "unknown port", PortMessage.encode(5, [7]), null, false },
        { "shorter than its length", PortMessage.encode(1, [7, 8])[..9], null, false },
        { "no length", PortMessage.encode(1, [])[..6], null, false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Port_messages_reach_the_subscribers_of_open_ports_only(string what, byte[] payload, byte[]? data, bool reported)
    {
        KVNative.bind(new recordingUart());
        var m = UartManager.defaultManager;
        m.initialize();
        // The port must get id 1, because the rows that expect an event are encoded for port 1.
        Assert.Equal(1, m.acquire("/dev/ttyS1", BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, "u"));
        var seen = new List<(int, byte[]?, object?)>();
        m.uartEvent += (id, d, u) => seen.Add((id, d, u));
        KVNative.postMessage(UartManager.c_MessageName, payload);
        _w.Host.StepFrames(2);
        // For the rows to be dropped, the label goes into the failure message so the failing row
        // can be recognised.
        if (!reported)
        {
            Assert.True(seen.Count == 0, what);
            return;
        }
        var (sid, sd, su) = Assert.Single(seen);
        Assert.Equal(1, sid);
        Assert.Equal(data, sd);
        Assert.Equal("u", su);
    }

    /// <summary>
    /// Slave mode gives -2, distinct from the -1 of a failed acquire, and is decided before the
    /// service is called.
    /// </summary>
    [Fact]
    public void Spi_and_i2c_slave_ports_are_refused_without_a_native_call()
    {
        KVNative.bind(new DesktopSpi(_w.BoardFolder));
        KVNative.bind(new DesktopI2c(_w.BoardFolder));
        var spi = SpiManager.defaultManager;
        Assert.Equal(-2, spi.acquire("/dev/spidev0.0", Speed.SP_1000000, Bits.BT_8, Mode.MD_0, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, null, spiMaster: false));
        Assert.Empty(spi.ports);
        // The desktop service makes the port's folder when it acquires, so a missing folder proves
        // that it was never asked.
        Assert.False(Directory.Exists(Path.Combine(_w.BoardFolder, "spidev0.0")));
        Assert.Equal(2, spi.acquire("/dev/spidev0.0", Speed.SP_1000000, Bits.BT_8, Mode.MD_0, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, null));
        var i2c = I2cManager.defaultManager;
        Assert.Equal(-2, i2c.acquire("/dev/i2c-1", 0x48, 100, 2, null, i2cMaster: false));
        Assert.Equal(-1, i2c.acquire("/dev/i2c-1", 0x03, 100, 2, null));   // a reserved address
        // Ids 1 and 2 went to the two refused calls above. I2C counts separately from SPI, which
        // stands at 2 here.
        Assert.Equal(3, i2c.acquire("/dev/i2c-1", 0x48, 100, 2, null));
    }

    [Fact]
    public void An_spi_write_clocks_in_as_many_bytes_from_the_peripheral_file()
    {
        KVNative.bind(new DesktopSpi(_w.BoardFolder));
        var m = SpiManager.defaultManager;
        m.initialize();
        var id = m.acquire("/dev/spidev1.0", Speed.SP_5000000, Bits.BT_8, Mode.MD_3, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, "adc");
        var folder = Path.Combine(_w.BoardFolder, "spidev1.0");
        // This has to follow the acquire, which creates the folder the answer file goes into.
        System.IO.File.WriteAllBytes(Path.Combine(folder, DesktopSpi.c_AnswerFile), [0x12, 0x34]);
        var seen = new List<byte[]?>();
        m.spiEvent += (_, d, u) => seen.Add(d);
        Assert.True(m.write(id, [0x01, 0x80, 0x00]));
        Assert.True(m.write(id, [0x01]));
        _w.Host.StepFrames(2);
        // SPI receives one byte for each byte sent. The three-byte write takes 0x12 and 0x34 and
        // is filled up with 0xFF; the next write finds the file used up and gets 0xFF alone.
        Assert.Equal([new byte[] { 0x12, 0x34, 0xFF }, new byte[] { 0xFF }], seen);
        // The file of written bytes grows with each write, three bytes and then one.
        Assert.Equal(new byte[] { 0x01, 0x80, 0x00, 0x01 }, System.IO.File.ReadAllBytes(Path.Combine(folder, DesktopSpi.c_WrittenFile)));
        Assert.True(m.release(id));
        Assert.False(m.write(id, [1]));
    }

    [Fact]
    public void An_i2c_write_with_a_read_count_answers_with_the_device_file()
    {
        KVNative.bind(new DesktopI2c(_w.BoardFolder));
        var m = I2cManager.defaultManager;
        m.initialize();
        var id = m.acquire("/dev/i2c-1", 0x48, 100, 2, "sensor");
        // Each device address has its own folder below that of the bus, so devices on one bus keep
        // separate files.
        var folder = DesktopI2c.addressFolder(Path.Combine(_w.BoardFolder, "i2c-1"), 0x48);
        System.IO.File.WriteAllBytes(Path.Combine(folder, DesktopI2c.c_AnswerFile), [0x19, 0x80, 0x42]);
        var seen = new List<(byte[]?, object?)>();
        m.i2cEvent += (_, d, u) => seen.Add((d, u));
        Assert.True(m.write(id, [0x00]));          // register pointer only: nothing to read
        Assert.True(m.write(id, [0x00], 2));
        _w.Host.StepFrames(2);
        // Two writes give one event, since only the one with a read count of 2 asked for an
        // answer.
        var (data, user) = Assert.Single(seen);
        Assert.Equal(new byte[] { 0x19, 0x80 }, data);
        Assert.Equal("sensor", user);
        // The read took two of the three bytes from the front, leaving 0x42 for a later read.
        Assert.Equal(new byte[] { 0x42 }, System.IO.File.ReadAllBytes(Path.Combine(folder, DesktopI2c.c_AnswerFile)));
        Assert.Equal(new byte[] { 0x00, 0x00 }, System.IO.File.ReadAllBytes(Path.Combine(folder, DesktopI2c.c_WrittenFile)));
    }
}
