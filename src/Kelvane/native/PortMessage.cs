using System.Buffers.Binary;

namespace Kelvane.Native;

/// <summary>
/// The payload of a "uart", "spi" or "i2c" message, as the native side writes it and the port
/// managers read it: the port id (32-bit little-endian), the length n (32-bit) and n bytes received.
/// </summary>
public static class PortMessage
{
    public static byte[] encode(int id, ReadOnlySpan<byte> data)
    {
        var b = new byte[8 + data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), data.Length);
        data.CopyTo(b.AsSpan(8));
        return b;
    }

    /// <summary>
    /// The id and the bytes (null when n is 0 or less); false for a payload shorter than 8 bytes or
    /// shorter than the length it declares.
    /// </summary>
    public static bool decode(byte[]? payload, out int id, out byte[]? data)
    {
        id = 0;
        data = null;
        if (payload is null || payload.Length < 8) return false;
        id = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(0, 4));
        var n = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4, 4));
        if (n < 1) return true;
        if (n > payload.Length - 8) return false;
        data = payload.AsSpan(8, n).ToArray();
        return true;
    }
}
