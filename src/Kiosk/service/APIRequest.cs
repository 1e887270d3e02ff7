using System.Globalization;
using System.Text;
using Kelvane.HttpAccess;

namespace Kiosk.service;

/// <summary>
/// The requests of the service client: a call's URL from its endpoint's address, its fixed and changeable
/// parameters and its page, every value escaped to stay one value, and the GET that puts it on the wire.
/// </summary>
internal static class APIRequest
{
    public const string c_Accept = "application/json, text/plain";
    public const string c_AcceptLanguage = "*";
    public const string c_ContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    public const int c_RedirectCount = 50;

    /// <summary>Sends one call; the HTTP manager's id of the request.</summary>
    public static int send(string url) =>
        HttpAccessManager.defaultManager.addQueryRequest(url, "GET", null, c_Accept, c_AcceptLanguage, c_ContentType, null, true, c_RedirectCount);

    /// <summary>A parameter's value as the URL carries it: numbers in invariant form, none as empty.</summary>
    public static string toText(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>Appends one fixed parameter to the fixed parameters built so far.</summary>
    public static void appendParameter(StringBuilder sb, string name, string value) =>
        sb.Append(sb.Length == 0 ? '?' : '&').Append(name).Append('=').Append(escapeValue(value));

    /// <summary>
    /// The whole URL of a call: the address, the fixed parameters, the changeable ones in their order and,
    /// for a list that comes in pages, the page asked for (<c>p</c>, last).
    /// </summary>
    public static string url(string address, string? fixedParameters, List<KeyValuePair<string, string>>? dynamicParameters, bool paging, int page)
    {
        var sb = new StringBuilder(escapeUri(address));
        var dyn = dynamicParameters;
        if (!string.IsNullOrEmpty(fixedParameters))
        {
            sb.Append(fixedParameters);
            if (dyn is not null)
                foreach (var p in dyn) sb.Append('&').Append(p.Key).Append('=').Append(escapeValue(p.Value));
            if (paging) sb.Append("&p=").Append(page.ToString(CultureInfo.InvariantCulture));
        }
        else if (dyn is { Count: > 0 })
        {
            sb.Append('?');
            foreach (var p in dyn) sb.Append(p.Key).Append('=').Append(escapeValue(p.Value)).Append('&');
            if (paging) sb.Append("p=").Append(page.ToString(CultureInfo.InvariantCulture));
            else sb.Length--;
        }
        else if (paging)
        {
            sb.Append("?p=").Append(page.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Escapes a URL as a whole: characters outside RFC 3986's unreserved and reserved sets become %XX.</summary>
    public static string escapeUri(string text) => escape(text, keepReserved: true);

    /// <summary>
    /// Escapes one parameter value so that it stays one value: as <see cref="escapeUri"/>, and also
    /// "&amp;", "=", "#" and "+", which would otherwise end the value, start another or be read as a space.
    /// </summary>
    public static string escapeValue(string text) => escape(text, keepReserved: false);

    private const string c_Reserved = ":/?#[]@!$&'()*+,;=";
    private const string c_ValueBreakers = "&=#+";

    private static string escape(string text, bool keepReserved)
    {
        var sb = new StringBuilder(text.Length + 8);
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii)
            {
                var c = (char)rune.Value;
                var unreserved = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
                var reserved = c_Reserved.Contains(c) && (keepReserved || !c_ValueBreakers.Contains(c));
                if (unreserved || reserved)
                {
                    sb.Append(c);
                    continue;
                }
            }
            var n = rune.EncodeToUtf8(buf);
            for (var i = 0; i < n; i++) sb.Append('%').Append(buf[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
