using System.Globalization;
using Kelvane.Native;
using Platform.Log;

namespace Kelvane.I2c;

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
