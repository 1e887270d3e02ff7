using System.Globalization;
using Kelvane.Native;

namespace Kelvane.Spi;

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
