/*
 * Commands to an adapter check that its folder exists, do their file work through
 * DesktopBoardFiles and post the outcome with KVNative.postMessage. Most go through set or get,
 * which pair one file access with one answer; enumerate and writeOutUARTData take their own path.
 * The returned bool and the posted state differ: false means the command was not taken and nothing
 * is posted, while a setting that could not be stored returns true and posts state false. Nothing
 * but the board folder is remembered, so adapters may appear or vanish between calls.
 */
using System.Globalization;
using Kelvane.Native;

namespace Kelvane.PL2303;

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
        // No folder means no adapters, which is a successful, empty enumeration; GetDirectories
        // would throw here.
        if (!Directory.Exists(root)) return true;
        // Ordinal order compares the names as text, so adapter "10" is announced before adapter
        // "2".
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            // NumberStyles.None accepts digits only, so "-1", "+1" and "3a" are skipped, as are
            // numbers too large for an int.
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
            // A missing, blank or unreadable name file ends up here as an empty string, so id 3 is
            // announced as "PL2303 3".
            if (name.Length == 0) name = "PL2303 " + id.ToString(CultureInfo.InvariantCulture);
            KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.attached(id, true, name));
        }
        return true;
    }

    /// <summary>
    /// Returns true even for state false, so that callers can hand the result straight back as
    /// "command taken".
    /// </summary>
    private bool answer(int id, Command cmd, int value, bool state = true)
    {
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(id, state, cmd, value));
        return true;
    }

    /// <summary>
    /// The value is only echoed in the answer and is sent even when the write fails; the text is
    /// what reaches the file.
    /// </summary>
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
        // Attachment is tested before the ranges count: an absent adapter gives false and no
        // message, while 9 data bits on an attached one gives true, a message with state false and
        // an untouched "config".
        if (!attached(id)) return false;
        if (!ok) return answer(id, Command.UART_CONFIG, 0, false);
        return set(id, Command.UART_CONFIG, "config", $"{n(baudrate)} {n(databits)} {n(stopbits)} {n(parity)} {n(flowcontrol)}\n", 0);
    }

    /// <summary>
    /// The file gets both numbers but the answer carries only the duty: frequency 1000 and duty 50
    /// write "1000 50" and answer 50.
    /// </summary>
    public bool enablePWM(int id, int index, int frequency, int duty) =>
        set(id, Command.PWM, "pwm" + n(index), n(frequency) + " " + n(duty) + "\n", duty);
    /// <summary>
    /// The direction has its own file, so changing it leaves the level in "gpio&lt;n&gt;" as it
    /// was.
    /// </summary>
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
        // The output is stored before "rx" is touched, so a failed append leaves the waiting input
        // for a later write.
        if (!DesktopBoardFiles.append(Path.Combine(folder, "tx"), data.AsSpan(0, length))) return false;
        // The limit int.MaxValue takes all that waits. With nothing there no message is posted,
        // yet the write still succeeds.
        var rx = DesktopBoardFiles.take(Path.Combine(folder, "rx"), int.MaxValue, null);
        if (rx is { Length: > 0 }) KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.read(id, rx));
        return true;
    }
}
