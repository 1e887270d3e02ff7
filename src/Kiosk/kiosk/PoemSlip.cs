using System.Globalization;
using Kelvane.Printer;
using Kiosk.config;
using Platform.Rendering;
using Platform.Rendering.Text;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Kiosk.kiosk;

/// <summary>What a poem slip shows. Nothing of the visitor: no birth date, gender or blood type.</summary>
public sealed record slipContent(
    string? temple,
    DateTime date,
    string stickNumber,
    string? rank,
    string? luck,
    IReadOnlyList<string> poem,
    string? readingCaption,
    string? reading,
    string? shareUrl);

/// <summary>
/// The poem slip as a picture for a 58 or 80 mm receipt printer, drawn by the kiosk's own text renderer
/// (so any script prints, whatever the printer's code pages): the temple, the date in the Gregorian and
/// the lunar calendar, the stick's number, rank and luck, the poem, the reading of the chosen kind of
/// question, and the sharing page's QR code.
/// </summary>
public static class PoemSlip
{
    /// <summary>The paper widths the kiosk prints on, in millimetres.</summary>
    public static readonly int[] s_PaperWidths = [58, 80];

    /// <summary>The slip's picture, as wide as the paper's dots.</summary>
    public static MonoImage render(slipContent c, int paperMillimetres)
    {
        var width = EscPosDecoder.dotsAcross(paperMillimetres);
        var scale = width / 384f;
        var margin = (int)(12 * scale);
        var inner = width - 2 * margin;
        var blocks = new List<(byte[]? Dots, int W, int H, int X)>();
        void text(string? s, float size, TextAlign align, float gapBefore = 0)
        {
            if (string.IsNullOrWhiteSpace(s)) return;
            if (gapBefore > 0) space(gapBefore);
            var layout = TextLayout.Create(s, new TextStyle { FontSize = size * scale, Align = align, WrapWidth = inner, LineSpacing = 1.3f });
            var w = Math.Max(1, (int)MathF.Ceiling(layout.Size.X) + 2);
            var h = Math.Max(1, (int)MathF.Ceiling(layout.Size.Y + layout.Style.FontSize * 0.35f));
            var dots = TextPicture.coverage(layout, w, h);
            var x = align switch
            {
                TextAlign.Center => margin + (inner - w) / 2,
                TextAlign.Right => margin + inner - w,
                _ => margin,
            };
            blocks.Add((dots, w, h, Math.Max(0, x)));
        }
        void space(float dots) => blocks.Add((null, 0, (int)(dots * scale), 0));
        void rule()
        {
            space(10);
            var line = new byte[inner * 2];
            Array.Fill(line, (byte)255);
            blocks.Add((line, inner, 2, margin));
            space(10);
        }

        space(16);
        text(c.temple, 40, TextAlign.Center);
        text(gregorian(c.date), 22, TextAlign.Center, 6);
        text(lunar(c.date), 22, TextAlign.Center);
        rule();
        // the rank names the stick in its set (第三十一籤); its number when the set gives no rank
        var title = string.IsNullOrWhiteSpace(c.rank) ? KioskText.format("slip.stickNumber", c.stickNumber) : c.rank.Replace("\n", "").Replace("\r", "");
        text(title, 48, TextAlign.Center);
        text(c.luck?.Replace("\n", ""), 34, TextAlign.Center, 4);
        rule();
        foreach (var line in c.poem) text(line, 34, TextAlign.Center);
        if (!string.IsNullOrWhiteSpace(c.reading))
        {
            rule();
            text(c.readingCaption, 28, TextAlign.Left);
            text(c.reading, 24, TextAlign.Left, 4);
        }
        var qr = c.shareUrl is { Length: > 0 } url ? qrDots(url, (int)(220 * scale)) : null;
        if (qr is not null)
        {
            rule();
            blocks.Add((qr.Value.Dots, qr.Value.Size, qr.Value.Size, (width - qr.Value.Size) / 2));
            text(KioskText.get("slip.scan"), 20, TextAlign.Center, 4);
        }
        space(24);

        var img = new MonoImage(width, blocks.Sum(b => b.H));
        var top = 0;
        foreach (var (dots, w, h, x) in blocks)
        {
            if (dots is not null)
                for (var y = 0; y < h; y++)
                    for (var k = 0; k < w; k++)
                        if (dots[y * w + k] >= 128) img[x + k, top + y] = true;
            top += h;
        }
        return img;
    }

    /// <summary>The QR code of the sharing page, square, its dots as coverage (255 black), with its quiet zone.</summary>
    private static (byte[] Dots, int Size)? qrDots(string url, int size)
    {
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 2, [EncodeHintType.CHARACTER_SET] = "UTF-8" };
        BitMatrix m;
        try
        {
            m = new QRCodeWriter().encode(url, BarcodeFormat.QR_CODE, size, size, hints);
        }
        catch (WriterException)
        {
            return null;
        }
        var dots = new byte[m.Width * m.Height];
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
                if (m[x, y]) dots[y * m.Width + x] = 255;
        return (dots, m.Width);
    }

    private static string gregorian(DateTime d) =>
        KioskText.format("slip.gregorian", d.Year.ToString(CultureInfo.InvariantCulture), d.Month.ToString(CultureInfo.InvariantCulture), d.Day.ToString(CultureInfo.InvariantCulture));

    /// <summary>The lunar date (Taiwan's lunisolar calendar), e.g. 農曆十一月廿三; empty outside the calendar's years (1900 to 2050).</summary>
    public static string lunar(DateTime d)
    {
        var cal = new TaiwanLunisolarCalendar();
        if (d < cal.MinSupportedDateTime || d > cal.MaxSupportedDateTime) return "";
        var eraYear = cal.GetYear(d);
        var year = eraYear + 1911;   // the calendar counts the years of the Republic (1912 is its year 1)
        var month = cal.GetMonth(d);
        var day = cal.GetDayOfMonth(d);
        var monthName = Kelvane.PerpetualCalendar.KVPerpetualCalendar.getTaiwanLunisolarMonthShortName(year, month);
        var dayName = Kelvane.PerpetualCalendar.KVPerpetualCalendar.getTaiwanLunisolarDayNumberString(day);
        if (monthName is null || dayName is null) return "";
        // the month's number as a visitor abroad counts it (a leap month has its predecessor's number)
        var leap = cal.GetLeapMonth(eraYear);
        var number = leap > 0 && month >= leap ? month - 1 : month;
        return KioskText.format("slip.lunar", monthName, dayName, number.ToString(CultureInfo.InvariantCulture), day.ToString(CultureInfo.InvariantCulture));
    }
}
