using System.Globalization;
using System.Text;

namespace Platform.Log;

/// <summary>
/// How text that the kiosk did not write itself goes into a log line: an answer's status line or body, a
/// server's message, an entry of a version list, an exception message that quotes any of them. Control
/// characters (and the ones that turn or break a line on a screen) are escaped, so one line stays one
/// line and the log file holds no raw binary; and the text is cut to a length that keeps the log readable.
/// Addresses are logged by their endpoint only: what a query carries (a token, a password, a visitor's
/// birth date) never reaches a line.
/// </summary>
public static class LogText
{
    /// <summary>Longest outside text put into one line, in characters (before escaping).</summary>
    public const int MaxOutsideLength = 200;

    /// <summary>
    /// <paramref name="text"/> as a log line may hold it: "\n", "\r", "\t" and "\0" written as such, every other
    /// control, line-breaking or direction-changing character and every lone surrogate as "\uXXXX"; longer than
    /// <paramref name="maxLength"/> characters, it is cut there and says how long it was. "(none)" for no text.
    /// </summary>
    public static string Outside(string? text, int maxLength = MaxOutsideLength)
    {
        if (text is null) return "(none)";
        maxLength = Math.Max(1, maxLength);
        return escape(text, maxLength, text.Length > maxLength ? text.Length.ToString(CultureInfo.InvariantCulture) + " characters" : null);
    }

    /// <summary>Bytes from outside (an answer's body) as UTF-8 text (what is no UTF-8 becomes U+FFFD), then as <see cref="Outside(string?, int)"/>.</summary>
    public static string Outside(ReadOnlySpan<byte> bytes, int maxLength = MaxOutsideLength)
    {
        maxLength = Math.Max(1, maxLength);
        // enough bytes for the characters shown, whatever their length in UTF-8
        var take = Math.Min(bytes.Length, maxLength * 4 + 4);
        var text = Encoding.UTF8.GetString(bytes[..take]);
        var longer = take < bytes.Length || text.Length > maxLength;
        return escape(text, maxLength, longer ? bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes" : null);
    }

    private static string escape(string text, int maxLength, string? lengthNote)
    {
        var end = Math.Min(text.Length, maxLength);
        if (end < text.Length && char.IsHighSurrogate(text[end - 1]) && char.IsLowSurrogate(text[end])) end--;   // no half a character
        var clean = true;
        for (var i = 0; i < end && clean; i++) clean = !needsEscape(text, i);
        if (clean && lengthNote is null) return text;
        var sb = new StringBuilder(end + 24);
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (!needsEscape(text, i))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\0': sb.Append("\\0"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (lengthNote is not null) sb.Append("… (").Append(lengthNote).Append(')');
        return sb.ToString();
    }

    /// <summary>
    /// An exception for a log line: the type and message of it and of each exception inside it (messages escaped and
    /// cut as outside text, since they often quote what came from outside), then the stack traces, as
    /// <see cref="Exception.ToString"/> lays them out.
    /// </summary>
    public static string Exception(Exception ex)
    {
        var sb = new StringBuilder();
        append(sb, ex, 0);
        return sb.ToString();
    }

    private static void append(StringBuilder sb, Exception e, int depth)
    {
        sb.Append(e.GetType().FullName).Append(": ").Append(Outside(e.Message, 2 * MaxOutsideLength));
        var inner = e is AggregateException a ? a.InnerExceptions : (IReadOnlyList<Exception>)(e.InnerException is null ? [] : [e.InnerException]);
        foreach (var i in inner)
        {
            if (depth >= 8) break;
            sb.Append(" ---> ");
            append(sb, i, depth + 1);
            sb.Append("\n   --- End of inner exception stack trace ---");
        }
        if (e.StackTrace is { } trace) sb.Append('\n').Append(trace);
    }

    /// <summary>
    /// The endpoint of an address, for a log line: scheme, host, port and path, without the user, the query
    /// and the fragment ("http://127.0.0.1:48881/api/divinatePoe.php"). Text that is no absolute address is
    /// cut before its first "?" or "#" and logged as outside text.
    /// </summary>
    public static string Endpoint(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && !string.IsNullOrEmpty(uri.Host))
            return Outside(uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped));
        var end = url.IndexOfAny(['?', '#']);
        var head = end < 0 ? url : url[..end];
        var at = head.IndexOf('@');
        if (at >= 0) head = head[(at + 1)..];   // "user:pw@host" of an address the parser refused
        return Outside(head);
    }

    private static bool needsEscape(string text, int i)
    {
        var c = text[i];
        if (char.IsControl(c)) return true;
        if (c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
