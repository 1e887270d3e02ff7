using System.Text;

namespace Kiosk.divination;

/// <summary>How a text is set one piece a line on the plaques: a Chinese, Japanese or Korean character alone, other words whole.</summary>
public static class scriptText
{
    /// <summary>A character written without spaces between words (Han, kana, hangul, their punctuation).</summary>
    public static bool isIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>One character a line for ideographic text; a word a line for text with spaces.</summary>
    public static string vertical(string text)
    {
        var sb = new StringBuilder();
        var word = false;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r))
            {
                word = false;
                continue;
            }
            var ideographic = isIdeographic(r.Value);
            if (sb.Length > 0 && (ideographic || !word)) sb.Append('\n');
            sb.Append(r.ToString());
            word = !ideographic;
        }
        return sb.ToString();
    }
}
