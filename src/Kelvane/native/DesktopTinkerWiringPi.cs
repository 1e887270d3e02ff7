/*
 * Each pin call checks the port number and then reads or writes one small text file in the pin's
 * folder. The files are the only state, so a read returns what the last write, from here or from
 * another program, left there. Refused or failed writes answer false, or -1 where the method
 * returns an int, whereas a read of an invalid port gives 0 and looks the same as LOW. Software
 * PWM needs an order of calls: softPwmCreate makes the file that softPwmWrite and softPwmStop
 * require.
 */
using System.Globalization;
using Kelvane.Native;
using Platform.Log;

namespace Kelvane.TinkerWiringPi;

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

    /// <summary>
    /// Callers test this before they build a path, so a negative port never becomes a folder name.
    /// </summary>
    private static bool valid(int port) => port is >= 0 and <= 999_999;

    public string info() => "desktop pins under " + boardFolder;

    public string warranty() => "desktop stand-in for the board's pins: files only, no hardware";

    public int setupSys() => setup();

    public int setup()
    {
        try
        {
            // CreateDirectory accepts an existing folder, so setup can be repeated and still
            // returns 0.
            Directory.CreateDirectory(boardFolder);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("pins: " + ex.Message);
            return -1;
        }
    }

    /// <summary>
    /// The range test must stay ahead of the array lookup: &amp;&amp; stops there, so a pud of 3
    /// returns false instead of throwing. A pud of 2 writes "up".
    /// </summary>
    public bool pullUpDnControl(int port, int pud) =>
        valid(port) && pud is >= 0 and <= 2 && DesktopBoardFiles.writeText(file(port, "pull"), new[] { "off", "down", "up" }[pud] + "\n");

    /// <summary>
    /// The mode is the index into the names, so 1 writes "out"; a further mode needs both the array
    /// and the limit extended.
    /// </summary>
    public bool pinMode(int port, int mode) =>
        valid(port) && mode is >= 0 and <= 3 && DesktopBoardFiles.writeText(file(port, "direction"), new[] { "in", "out", "pwm", "clock" }[mode] + "\n");

    public int digitalRead(int port) => valid(port) ? DesktopBoardFiles.readInt(file(port, "value")) : 0;

    public int analogRead(int port) => valid(port) ? DesktopBoardFiles.readInt(file(port, "analog")) : 0;

    /// <summary>
    /// Any non-zero value counts as high, so -1 and 5 both store "1".
    /// </summary>
    public bool digitalWrite(int port, int value) => valid(port) && DesktopBoardFiles.writeText(file(port, "value"), (value != 0 ? "1" : "0") + "\n");

    public bool analogWrite(int port, int value) =>
        valid(port) && DesktopBoardFiles.writeText(file(port, "analog"), value.ToString(CultureInfo.InvariantCulture) + "\n");

    public bool pwmWrite(int port, int range) =>
        valid(port) && DesktopBoardFiles.writeText(file(port, "pwm"), range.ToString(CultureInfo.InvariantCulture) + "\n");

    public int softPwmCreate(int port, int value, int range)
    {
        if (!valid(port) || range <= 0) return -1;
        // Math.Clamp throws when its maximum is below its minimum, so the range must be known to
        // be positive by now. Value 150 in range 100 is stored as "100 100".
        var v = Math.Clamp(value, 0, range);
        return DesktopBoardFiles.writeText(file(port, "softpwm"), string.Create(CultureInfo.InvariantCulture, $"{v} {range}\n")) ? 0 : -1;
    }

    public bool softPwmWrite(int port, int value)
    {
        // The file's existence marks the PWM as created; without it the write is refused rather
        // than starting one.
        if (!valid(port) || !System.IO.File.Exists(file(port, "softpwm"))) return false;
        var words = System.IO.File.ReadAllText(file(port, "softpwm")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The second word still ends in the newline, which NumberStyles.Integer tolerates. With
        // "30 200" stored, writing 250 gives "200 200"; an unreadable range counts as 100.
        var range = words.Length > 1 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 100;
        return DesktopBoardFiles.writeText(file(port, "softpwm"), string.Create(CultureInfo.InvariantCulture, $"{Math.Clamp(value, 0, range)} {range}\n"));
    }

    public bool softPwmStop(int port)
    {
        if (!valid(port)) return false;
        try
        {
            var f = file(port, "softpwm");
            // File.Delete does not complain about a missing file, so this test is what makes a
            // second stop answer false.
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
