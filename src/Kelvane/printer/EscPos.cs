namespace Kelvane.Printer;

/// <summary>A one-bit picture as a thermal printer's head prints it: rows of dots, true where the dot burns.</summary>
public sealed class MonoImage
{
    private readonly bool[] m_Dots;

    public MonoImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        this.width = width;
        this.height = height;
        m_Dots = new bool[width * height];
    }

    public int width { get; }
    public int height { get; }

    public bool this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < width && y < height && m_Dots[y * width + x];
        set
        {
            if (x >= 0 && y >= 0 && x < width && y < height) m_Dots[y * width + x] = value;
        }
    }

    /// <summary>How many dots burn (a blank slip has none).</summary>
    public int blackDots => m_Dots.Count(d => d);

    /// <summary>The rows from <paramref name="top"/> on, <paramref name="rows"/> of them, as a picture of their own.</summary>
    public MonoImage band(int top, int rows)
    {
        var b = new MonoImage(width, rows);
        Array.Copy(m_Dots, top * width, b.m_Dots, 0, rows * width);
        return b;
    }

    /// <summary>Grey, one byte a dot (0 black, 255 white), for a PNG or a QR reader.</summary>
    public byte[] toGrey()
    {
        var grey = new byte[m_Dots.Length];
        for (var i = 0; i < grey.Length; i++) grey[i] = m_Dots[i] ? (byte)0 : (byte)255;
        return grey;
    }

    /// <summary>RGBA, four bytes a dot, black on white.</summary>
    public byte[] toRgba()
    {
        var rgba = new byte[m_Dots.Length * 4];
        for (var i = 0; i < m_Dots.Length; i++)
        {
            var v = m_Dots[i] ? (byte)0 : (byte)255;
            rgba[i * 4] = v;
            rgba[i * 4 + 1] = v;
            rgba[i * 4 + 2] = v;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }
}

/// <summary>
/// The ESC/POS commands the kiosk sends a receipt printer: reset, raster pictures (GS v 0), paper feed,
/// a partial cut after feeding, and the real-time status queries (DLE EOT). Text is never sent as
/// characters: everything printed is a picture, so no code page of the printer matters.
/// </summary>
public static class EscPos
{
    public const byte ESC = 0x1B, GS = 0x1D, DLE = 0x10, EOT = 0x04, LF = 0x0A;

    /// <summary>Most printers take at most this many rows in one raster command.</summary>
    public const int c_BandRows = 256;

    /// <summary>ESC @: the printer back to its power-on settings.</summary>
    public static readonly byte[] initialize = [ESC, (byte)'@'];

    /// <summary>GS V 66 n: feed n dots then cut, leaving a hinge (a partial cut).</summary>
    public static byte[] feedAndCut(byte dots) => [GS, (byte)'V', 66, dots];

    /// <summary>ESC d n: print what is buffered and feed n lines.</summary>
    public static byte[] feedLines(byte lines) => [ESC, (byte)'d', lines];

    /// <summary>DLE EOT n: the status of kind n (1 printer, 2 offline cause, 3 error cause, 4 paper sensor), answered at once.</summary>
    public static byte[] statusQuery(int kind) => [DLE, EOT, (byte)kind];

    /// <summary>
    /// GS v 0 0 xL xH yL yH d…: the picture in bands of at most <see cref="c_BandRows"/> rows, each row
    /// of <c>(width + 7) / 8</c> bytes, the leftmost dot in the highest bit.
    /// </summary>
    public static void raster(MonoImage image, Stream into)
    {
        var rowBytes = (image.width + 7) / 8;
        var row = new byte[rowBytes];
        for (var top = 0; top < image.height; top += c_BandRows)
        {
            var rows = Math.Min(c_BandRows, image.height - top);
            into.Write([GS, (byte)'v', (byte)'0', 0, (byte)(rowBytes & 0xFF), (byte)(rowBytes >> 8), (byte)(rows & 0xFF), (byte)(rows >> 8)]);
            for (var y = top; y < top + rows; y++)
            {
                Array.Clear(row);
                for (var x = 0; x < image.width; x++)
                    if (image[x, y]) row[x >> 3] |= (byte)(0x80 >> (x & 7));
                into.Write(row);
            }
        }
    }

    /// <summary>A whole slip: reset, the picture, a few lines of feed, the cut.</summary>
    public static byte[] slip(MonoImage image)
    {
        using var ms = new MemoryStream();
        ms.Write(initialize);
        raster(image, ms);
        ms.Write(feedLines(4));
        ms.Write(feedAndCut(0));
        return ms.ToArray();
    }
}

/// <summary>What a receipt printer says of itself.</summary>
[Flags]
public enum PrinterCondition
{
    Ready = 0,
    Offline = 1,
    CoverOpen = 2,
    PaperEnd = 4,
    PaperNearEnd = 8,
    Error = 16,
    /// <summary>No answer within the deadline (or the device is gone).</summary>
    NoAnswer = 32,
    /// <summary>An answer that is no status byte (its fixed bits are wrong).</summary>
    Garbled = 64,
}

/// <summary>Reads the answers to the four DLE EOT queries.</summary>
public static class PrinterStatus
{
    /// <summary>A status byte has bit 1 and bit 4 set and bits 0 and 7 clear; anything else is no status byte.</summary>
    public static bool isStatusByte(byte b) => (b & 0x93) == 0x12;

    /// <summary>
    /// The condition from the answers to queries 1 to 4 in that order (missing answers: <see cref="PrinterCondition.NoAnswer"/>).
    /// Query 1: bit 3 offline. Query 2: bit 2 cover open, bit 5 paper end stops printing, bit 6 an error.
    /// Query 3: bits 3, 5, 6 errors (cutter, unrecoverable, auto-recoverable). Query 4: bits 2 and 3 paper near its
    /// end, bits 5 and 6 paper end.
    /// </summary>
    public static PrinterCondition read(ReadOnlySpan<byte> answers)
    {
        if (answers.Length < 4) return PrinterCondition.NoAnswer;
        foreach (var b in answers[..4])
            if (!isStatusByte(b)) return PrinterCondition.Garbled;
        var c = PrinterCondition.Ready;
        if ((answers[0] & 0x08) != 0) c |= PrinterCondition.Offline;
        if ((answers[1] & 0x04) != 0) c |= PrinterCondition.CoverOpen;
        if ((answers[1] & 0x20) != 0) c |= PrinterCondition.PaperEnd;
        if ((answers[1] & 0x40) != 0 || (answers[2] & 0x68) != 0) c |= PrinterCondition.Error;
        if ((answers[3] & 0x0C) != 0) c |= PrinterCondition.PaperNearEnd;
        if ((answers[3] & 0x60) != 0) c |= PrinterCondition.PaperEnd;
        return c;
    }

    /// <summary>The answers a printer in condition <paramref name="c"/> gives (the desktop stand-in plays them).</summary>
    public static byte[] answersFor(PrinterCondition c)
    {
        byte b1 = 0x12, b2 = 0x12, b3 = 0x12, b4 = 0x12;
        if ((c & (PrinterCondition.Offline | PrinterCondition.CoverOpen | PrinterCondition.PaperEnd | PrinterCondition.Error)) != 0) b1 |= 0x08;
        if ((c & PrinterCondition.CoverOpen) != 0) b2 |= 0x04;
        if ((c & PrinterCondition.PaperEnd) != 0) b2 |= 0x20;
        if ((c & PrinterCondition.Error) != 0) { b2 |= 0x40; b3 |= 0x40; }
        if ((c & PrinterCondition.PaperNearEnd) != 0) b4 |= 0x0C;
        if ((c & PrinterCondition.PaperEnd) != 0) b4 |= 0x60;
        return [b1, b2, b3, b4];
    }

    /// <summary>Whether a slip can be printed now.</summary>
    public static bool canPrint(PrinterCondition c) =>
        (c & (PrinterCondition.Offline | PrinterCondition.CoverOpen | PrinterCondition.PaperEnd | PrinterCondition.Error | PrinterCondition.NoAnswer | PrinterCondition.Garbled)) == 0;
}
