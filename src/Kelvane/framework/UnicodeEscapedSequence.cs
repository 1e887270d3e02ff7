using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelvane.Utility;

/// <summary>Writes every non-ASCII UTF-16 unit of a text as "\u" and four hexadecimal digits, and back.</summary>
public static partial class UnicodeEscapedSequence
{
    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]{4})", RegexOptions.CultureInvariant)]
    private static partial Regex escape();

    /// <summary>Units below 128 are copied; every other unit becomes "\u" and four lower-case hex digits.</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (c < 128) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Each "\u" with four hex digits (either case) becomes that unit; other four-character runs stay.</summary>
    public static string DecodeNonAsciiCharacters(string value) =>
        escape().Replace(value, m =>
            int.TryParse(m.Groups["Value"].ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit)
                ? ((char)unit).ToString()
                : m.Value);
}
