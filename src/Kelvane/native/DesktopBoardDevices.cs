using System.Globalization;
using Kelvane.I2c;
using Kelvane.PL2303;
using Kelvane.Spi;
using Platform.Log;

namespace Kelvane.Native;

/// <summary>
/// Files of the desktop's stand-in board: every device is a folder under the board folder (the data
/// folder's "board"), named by the device file's own name ("/dev/spidev0.0" is "spidev0.0"), so a
/// developer or a test plays the peripheral by reading and writing small files.
/// </summary>
public static class DesktopBoardFiles
{
    /// <summary>The folder of a device path, or null for a path without a usable name.</summary>
    public static string? deviceFolder(string boardFolder, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var name = Path.GetFileName(path.TrimEnd('/', '\\'));
        if (name.Length == 0 || name is "." or "..") return null;
        return Path.Combine(boardFolder, name);
    }

    public static bool writeText(string file, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            System.IO.File.WriteAllText(file, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return false;
        }
    }

    public static bool append(string file, ReadOnlySpan<byte> data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var f = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>The integer a file holds (its first word), or <paramref name="missing"/> when it is absent or holds none.</summary>
    public static int readInt(string file, int missing = 0)
    {
        try
        {
            if (!System.IO.File.Exists(file)) return missing;
            var words = System.IO.File.ReadAllText(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return words.Length > 0 && int.TryParse(words[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return missing;
        }
    }

    /// <summary>
    /// Takes up to <paramref name="count"/> bytes from the front of a file (what the peripheral has to
    /// say), leaving the rest; null on a file error. <paramref name="pad"/> fills a shorter answer to
    /// <paramref name="count"/> bytes, as an idle bus line reads; without it the answer is what there was.
    /// </summary>
    public static byte[]? take(string file, int count, byte? pad)
    {
        try
        {
            var all = System.IO.File.Exists(file) ? System.IO.File.ReadAllBytes(file) : [];
            var n = Math.Min(count, all.Length);
            if (n > 0) System.IO.File.WriteAllBytes(file, all.AsSpan(n).ToArray());
            if (pad is not { } p) return all.AsSpan(0, n).ToArray();
            var answer = new byte[count];
            all.AsSpan(0, n).CopyTo(answer);
            answer.AsSpan(n).Fill(p);
            return answer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return null;
        }
    }
}

/// <summary>
/// The SPI service on a desktop. A port's device folder holds "mosi" (every byte written is appended)
/// and "miso" (the bytes the peripheral clocks back: a write of n bytes takes n from its front, the
/// missing ones read 0xFF as an idle line). Every write is answered by an "spi" message with the n
/// bytes clocked in, as a full-duplex transfer is.
/// </summary>
public sealed class DesktopSpi(string boardFolder) : IKVSpiBinding
{
    public const string c_WrittenFile = "mosi";
    public const string c_AnswerFile = "miso";

    private readonly object m_Lock = new();
    private readonly Dictionary<int, string> m_Ports = new();

    public bool initialize() => true;

    public bool acquireMaster(int id, string path, int speed, int bits, int mode, int cs, bool loop, bool lsb, int wire, bool halfduplex)
    {
        if (DesktopBoardFiles.deviceFolder(boardFolder, path) is not { } folder || bits is < 5 or > 8 || mode is < 0 or > 3) return false;
        var settings = string.Create(CultureInfo.InvariantCulture, $"speed {speed}\nbits {bits}\nmode {mode}\ncs {cs}\nloop {loop}\nlsb {lsb}\nwire {wire}\nhalfduplex {halfduplex}\n");
        if (!DesktopBoardFiles.writeText(Path.Combine(folder, "settings"), settings)) return false;
        lock (m_Lock) return m_Ports.TryAdd(id, folder);
    }

    public bool release(int id)
    {
        lock (m_Lock) return m_Ports.Remove(id);
    }

    public bool writeMaster(int id, byte[] data, int length, int delay)
    {
        string? folder;
        lock (m_Lock) folder = m_Ports.GetValueOrDefault(id);
        if (folder is null || length == 0) return false;
        if (!DesktopBoardFiles.append(Path.Combine(folder, c_WrittenFile), data.AsSpan(0, length))) return false;
        var answer = DesktopBoardFiles.take(Path.Combine(folder, c_AnswerFile), length, 0xFF);
        if (answer is null) return false;
        KVNative.postMessage(SpiManager.c_MessageName, PortMessage.encode(id, answer));
        return true;
    }
}

/// <summary>
/// The I2C service on a desktop. A port is one device address on a bus: the folder
/// "&lt;bus&gt;/0x&lt;address&gt;" holds "write" (every byte written is appended) and "read" (what the
/// device answers). A write with a read count above 0 is answered by an "i2c" message with that many
/// bytes from the front of "read" (0xFF where it runs out, as a released bus reads).
/// </summary>
public sealed class DesktopI2c(string boardFolder) : IKVI2cBinding
{
    public const string c_WrittenFile = "write";
    public const string c_AnswerFile = "read";

    private readonly object m_Lock = new();
    private readonly Dictionary<int, string> m_Ports = new();

    public bool initialize() => true;

    public static string addressFolder(string busFolder, byte address) =>
        Path.Combine(busFolder, "0x" + address.ToString("x2", CultureInfo.InvariantCulture));

    public bool acquireMaster(int id, string path, byte address, int timeout, int retries, bool halfduplex, bool forceSmbus)
    {
        // 7-bit addresses; 0x00-0x07 and 0x78-0x7f are reserved by the bus
        if (DesktopBoardFiles.deviceFolder(boardFolder, path) is not { } bus || address is < 0x08 or > 0x77) return false;
        var folder = addressFolder(bus, address);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("i2c " + folder + ": " + ex.Message);
            return false;
        }
        lock (m_Lock) return m_Ports.TryAdd(id, folder);
    }

    public bool release(int id)
    {
        lock (m_Lock) return m_Ports.Remove(id);
    }

    public bool writeMaster(int id, byte[] data, int length, int readCmd)
    {
        string? folder;
        lock (m_Lock) folder = m_Ports.GetValueOrDefault(id);
        if (folder is null || length == 0 && readCmd <= 0) return false;
        if (length > 0 && !DesktopBoardFiles.append(Path.Combine(folder, c_WrittenFile), data.AsSpan(0, length))) return false;
        if (readCmd <= 0) return true;
        var answer = DesktopBoardFiles.take(Path.Combine(folder, c_AnswerFile), readCmd, 0xFF);
        if (answer is null) return false;
        KVNative.postMessage(I2cManager.c_MessageName, PortMessage.encode(id, answer));
        return true;
    }
}

/// <summary>
/// USB serial adapters on a desktop: each folder "pl2303/&lt;number&gt;" under the board folder is an
/// attached adapter with that id (its "name" file, if any, names it). Every command is answered by a
/// "pl2303" message at once: settings and outputs are written to files of the adapter's folder
/// ("config", "pwm&lt;n&gt;", "gpio&lt;n&gt;", "gpio&lt;n&gt;.direction", "dtr", "rts"), inputs read from
/// them ("gpio&lt;n&gt;", "cd", "cts", "dsr", "dtr", "ri", "rts"; 0 when absent). Data written out is
/// appended to "tx"; what "rx" holds then is the answer, delivered as UART_READ and taken away.
/// </summary>
public sealed class DesktopPL2303(string boardFolder) : IKVPL2303Binding
{
    public const string c_Folder = "pl2303";

    private string root => Path.Combine(boardFolder, c_Folder);

    public string deviceFolder(int id) => Path.Combine(root, id.ToString(CultureInfo.InvariantCulture));

    private bool attached(int id) => id >= 0 && Directory.Exists(deviceFolder(id));

    public bool initialize() => true;

    public bool enumerate()
    {
        if (!Directory.Exists(root)) return true;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            var nameFile = Path.Combine(dir, "name");
            string name;
            try
            {
                name = System.IO.File.Exists(nameFile) ? System.IO.File.ReadAllText(nameFile).Trim() : "";
            }
            catch (IOException)
            {
                name = "";
            }
            if (name.Length == 0) name = "PL2303 " + id.ToString(CultureInfo.InvariantCulture);
            KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.attached(id, true, name));
        }
        return true;
    }

    private bool answer(int id, Command cmd, int value, bool state = true)
    {
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(id, state, cmd, value));
        return true;
    }

    private bool set(int id, Command cmd, string file, string text, int value)
    {
        if (!attached(id)) return false;
        return answer(id, cmd, value, DesktopBoardFiles.writeText(Path.Combine(deviceFolder(id), file), text));
    }

    private bool get(int id, Command cmd, string file)
    {
        if (!attached(id)) return false;
        return answer(id, cmd, DesktopBoardFiles.readInt(Path.Combine(deviceFolder(id), file)));
    }

    private static string n(int v) => v.ToString(CultureInfo.InvariantCulture);

    public bool configUART(int id, int baudrate, int databits, int stopbits, int parity, int flowcontrol)
    {
        var ok = baudrate > 0 && databits is >= 5 and <= 8 && stopbits is >= 0 and <= 2 && parity is >= 0 and <= 4 && flowcontrol is >= 0 and <= 5;
        if (!attached(id)) return false;
        if (!ok) return answer(id, Command.UART_CONFIG, 0, false);
        return set(id, Command.UART_CONFIG, "config", $"{n(baudrate)} {n(databits)} {n(stopbits)} {n(parity)} {n(flowcontrol)}\n", 0);
    }

    public bool enablePWM(int id, int index, int frequency, int duty) =>
        set(id, Command.PWM, "pwm" + n(index), n(frequency) + " " + n(duty) + "\n", duty);
    public bool enableGPIOOutput(int id, int index, bool output) =>
        set(id, Command.GPIO_OUTPUT, "gpio" + n(index) + ".direction", output ? "out\n" : "in\n", output ? 1 : 0);
    public bool setGPIOValue(int id, int index, int value) => set(id, Command.GPIO_SET, "gpio" + n(index), n(value) + "\n", value);
    public bool getGPIOValue(int id, int index) => get(id, Command.GPIO_GET, "gpio" + n(index));
    public bool setDTR(int id, bool value) => set(id, Command.DTR_SET, "dtr", value ? "1\n" : "0\n", value ? 1 : 0);
    public bool setRTS(int id, bool value) => set(id, Command.RTS_SET, "rts", value ? "1\n" : "0\n", value ? 1 : 0);
    public bool getCD(int id) => get(id, Command.CD_GET, "cd");
    public bool getCTS(int id) => get(id, Command.CTS_GET, "cts");
    public bool getDSR(int id) => get(id, Command.DSR_GET, "dsr");
    public bool getDTR(int id) => get(id, Command.DTR_GET, "dtr");
    public bool getRI(int id) => get(id, Command.RI_GET, "ri");
    public bool getRTS(int id) => get(id, Command.RTS_GET, "rts");

    public bool writeOutUARTData(int id, byte[] data, int length)
    {
        if (!attached(id) || length == 0) return false;
        var folder = deviceFolder(id);
        if (!DesktopBoardFiles.append(Path.Combine(folder, "tx"), data.AsSpan(0, length))) return false;
        var rx = DesktopBoardFiles.take(Path.Combine(folder, "rx"), int.MaxValue, null);
        if (rx is { Length: > 0 }) KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.read(id, rx));
        return true;
    }
}

/// <summary>
/// The board's pins on a desktop: pin N is the folder "gpio&lt;N&gt;" under the board folder, as the
/// desktop board profile places the pin value files: "value" (digital level, "0" or "1"), "analog",
/// "direction" ("in", "out", "pwm", "clock"), "pull" ("off", "down", "up"), "pwm" (the range) and
/// "softpwm" ("value range"; removed when stopped). Reads of a missing file are LOW.
/// </summary>
public sealed class DesktopTinkerWiringPi(string boardFolder) : IKVTinkerWiringPiBinding
{
    public string pinFolder(int port) => Path.Combine(boardFolder, "gpio" + port.ToString(CultureInfo.InvariantCulture));

    private string file(int port, string name) => Path.Combine(pinFolder(port), name);

    private static bool valid(int port) => port is >= 0 and <= 999_999;

    public string info() => "desktop pins under " + boardFolder;

    public string warranty() => "desktop stand-in for the board's pins: files only, no hardware";

    public int setupSys() => setup();

    public int setup()
    {
        try
        {
            Directory.CreateDirectory(boardFolder);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pins: " + ex.Message);
            return -1;
        }
    }

    public bool pullUpDnControl(int port, int pud) =>
        valid(port) && pud is >= 0 and <= 2 && DesktopBoardFiles.writeText(file(port, "pull"), new[] { "off", "down", "up" }[pud] + "\n");

    public bool pinMode(int port, int mode) =>
        valid(port) && mode is >= 0 and <= 3 && DesktopBoardFiles.writeText(file(port, "direction"), new[] { "in", "out", "pwm", "clock" }[mode] + "\n");

    public int digitalRead(int port) => valid(port) ? DesktopBoardFiles.readInt(file(port, "value")) : 0;

    public int analogRead(int port) => valid(port) ? DesktopBoardFiles.readInt(file(port, "analog")) : 0;

    public bool digitalWrite(int port, int value) => valid(port) && DesktopBoardFiles.writeText(file(port, "value"), (value != 0 ? "1" : "0") + "\n");

    public bool analogWrite(int port, int value) =>
        valid(port) && DesktopBoardFiles.writeText(file(port, "analog"), value.ToString(CultureInfo.InvariantCulture) + "\n");

    public bool pwmWrite(int port, int range) =>
        valid(port) && DesktopBoardFiles.writeText(file(port, "pwm"), range.ToString(CultureInfo.InvariantCulture) + "\n");

    public int softPwmCreate(int port, int value, int range)
    {
        if (!valid(port) || range <= 0) return -1;
        var v = Math.Clamp(value, 0, range);
        return DesktopBoardFiles.writeText(file(port, "softpwm"), string.Create(CultureInfo.InvariantCulture, $"{v} {range}\n")) ? 0 : -1;
    }

    public bool softPwmWrite(int port, int value)
    {
        if (!valid(port) || !System.IO.File.Exists(file(port, "softpwm"))) return false;
        var words = System.IO.File.ReadAllText(file(port, "softpwm")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var range = words.Length > 1 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 100;
        return DesktopBoardFiles.writeText(file(port, "softpwm"), string.Create(CultureInfo.InvariantCulture, $"{Math.Clamp(value, 0, range)} {range}\n"));
    }

    public bool softPwmStop(int port)
    {
        if (!valid(port)) return false;
        try
        {
            var f = file(port, "softpwm");
            if (!System.IO.File.Exists(f)) return false;
            System.IO.File.Delete(f);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pins: " + ex.Message);
            return false;
        }
    }
}
