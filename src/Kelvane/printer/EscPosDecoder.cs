using System.Globalization;

namespace Kelvane.Printer;

/// <summary>
/// Reads printed ESC/POS bytes back into paper as a receipt printer of a given width would put it out:
/// the commands the kiosk sends (ESC @, GS v 0, ESC d, ESC J, LF, GS V, DLE EOT) and nothing else. An
/// unknown command, a character to print, a picture wider than the paper or cut short is refused with
/// its place in the bytes, never guessed at.
/// </summary>
public static class EscPosDecoder
{
    /// <summary>Dots across the paper: 384 on 58 mm paper, 576 on 80 mm (8 dots a millimetre).</summary>
    public static int dotsAcross(int paperMillimetres) => paperMillimetres switch
    {
        58 => 384,
        80 => 576,
        _ => throw new ArgumentOutOfRangeException(nameof(paperMillimetres), paperMillimetres, "58 or 80 mm paper"),
    };

    /// <summary>Dots a line feed moves the paper (the default 1/6 inch at 203 dots an inch).</summary>
    public const int c_LineDots = 34;

    /// <summary>The slips, each ended by a cut (paper after the last cut is a slip too, when anything was put on it).</summary>
    /// <exception cref="FormatException">Bytes the decoder does not know.</exception>
    public static List<MonoImage> decode(ReadOnlySpan<byte> data, int width)
    {
        var slips = new List<MonoImage>();
        var rows = new List<bool[]>();
        var i = 0;
        void feed(int dots)
        {
            for (var k = 0; k < dots; k++) rows.Add(new bool[width]);
        }
        void cut()
        {
            if (rows.Count == 0) return;
            var img = new MonoImage(width, rows.Count);
            for (var y = 0; y < rows.Count; y++)
                for (var x = 0; x < width; x++)
                    img[x, y] = rows[y][x];
            slips.Add(img);
            rows.Clear();
        }
        while (i < data.Length)
        {
            var at = i;
            var b = data[i++];
            switch (b)
            {
                case EscPos.LF:
                    feed(c_LineDots);
                    break;
                case EscPos.ESC:
                    {
                        var c = need(data, ref i, 1, at)[0];
                        if (c == '@') break;
                        if (c == 'd') { feed(need(data, ref i, 1, at)[0] * c_LineDots); break; }
                        if (c == 'J') { feed(need(data, ref i, 1, at)[0]); break; }
                        throw refuse(at, "ESC " + hex(c));
                    }
                case EscPos.GS:
                    {
                        var c = need(data, ref i, 1, at)[0];
                        if (c == 'v')
                        {
                            var head = need(data, ref i, 6, at);
                            if (head[0] != '0' || head[1] is not (0 or 48)) throw refuse(at, "GS v " + hex(head[0]) + " " + hex(head[1]));
                            var rowBytes = head[2] | head[3] << 8;
                            var count = head[4] | head[5] << 8;
                            if (rowBytes * 8 > width + 7 || rowBytes == 0)
                                throw refuse(at, "a picture " + (rowBytes * 8).ToString(CultureInfo.InvariantCulture) + " dots wide on paper of " + width.ToString(CultureInfo.InvariantCulture));
                            var bits = need(data, ref i, rowBytes * count, at);
                            for (var y = 0; y < count; y++)
                            {
                                var row = new bool[width];
                                for (var x = 0; x < Math.Min(width, rowBytes * 8); x++)
                                    row[x] = (bits[y * rowBytes + (x >> 3)] & (0x80 >> (x & 7))) != 0;
                                rows.Add(row);
                            }
                            break;
                        }
                        if (c == 'V')
                        {
                            var m = need(data, ref i, 1, at)[0];
                            if (m is 0 or 1 or 48 or 49) { cut(); break; }
                            if (m is 65 or 66) { feed(need(data, ref i, 1, at)[0]); cut(); break; }
                            throw refuse(at, "GS V " + hex(m));
                        }
                        throw refuse(at, "GS " + hex(c));
                    }
                case EscPos.DLE:
                    {
                        var q = need(data, ref i, 2, at);
                        if (q[0] != EscPos.EOT || q[1] is < 1 or > 4) throw refuse(at, "DLE " + hex(q[0]) + " " + hex(q[1]));
                        break;
                    }
                default:
                    throw refuse(at, "the byte " + hex(b));
            }
        }
        cut();
        return slips;
    }

    private static ReadOnlySpan<byte> need(ReadOnlySpan<byte> data, ref int i, int count, int at)
    {
        if (data.Length - i < count) throw refuse(at, "a command cut short");
        var s = data.Slice(i, count);
        i += count;
        return s;
    }

    private static string hex(byte b) => "0x" + b.ToString("X2", CultureInfo.InvariantCulture);

    private static FormatException refuse(int at, string what) =>
        new("not a command of the kiosk's printer at byte " + at.ToString(CultureInfo.InvariantCulture) + ": " + what);
}
