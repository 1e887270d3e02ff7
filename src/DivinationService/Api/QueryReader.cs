using System.Globalization;
using DivinationService.Answers;
using DivinationService.Content;
using DivinationService.Contracts;
using Microsoft.AspNetCore.Http;

namespace DivinationService.Api;

/// <summary>
/// Reads and checks query parameters. Every reader returns 0 when the value is good, otherwise
/// the res code to answer with: missing (absent or empty), malformed (not of the format, or given
/// more than once) or out of range.
/// </summary>
public readonly struct QueryReader(IQueryCollection query)
{
    public const int MaxTextLength = 128;

    public int Text(string name, out string value)
    {
        value = "";
        if (!query.TryGetValue(name, out var values) || values.Count == 0) return ResCode.MissingParameter;
        if (values.Count > 1) return ResCode.MalformedParameter;
        var v = values[0];
        if (string.IsNullOrEmpty(v)) return ResCode.MissingParameter;
        if (v.Length > MaxTextLength) return ResCode.MalformedParameter;
        foreach (var ch in v)
            if (char.IsControl(ch)) return ResCode.MalformedParameter;
        value = v;
        return 0;
    }

    /// <summary>An id of this service: letters, digits and "-".</summary>
    public int Id(string name, out string value)
    {
        int e = Text(name, out value);
        if (e != 0) return e;
        return IdText.IsValid(value) ? 0 : ResCode.MalformedParameter;
    }

    public int Int(string name, int min, int max, out int value)
    {
        value = 0;
        int e = Text(name, out var text);
        if (e != 0) return e;
        // Plain decimal digits with an optional minus sign; no spaces, signs or separators beyond that.
        int start = text[0] == '-' ? 1 : 0;
        if (text.Length == start || text.Length - start > 9) return ResCode.MalformedParameter;
        for (int i = start; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return ResCode.MalformedParameter;
        value = int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return value < min || value > max ? ResCode.OutOfRange : 0;
    }

    public int Double(string name, double min, double max, out double value)
    {
        value = 0;
        int e = Text(name, out var text);
        if (e != 0) return e;
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
            || !double.IsFinite(value))
            return ResCode.MalformedParameter;
        return value < min || value > max ? ResCode.OutOfRange : 0;
    }

    /// <summary>A birth date "MM/dd/yyyy"; "01/01/1800" stands for "not given".</summary>
    public int BirthDate(string name, out DateOnly value)
    {
        value = default;
        int e = Text(name, out var text);
        if (e != 0) return e;
        if (text.Length != 10 || text[2] != '/' || text[5] != '/') return ResCode.MalformedParameter;
        for (int i = 0; i < 10; i++)
            if (i != 2 && i != 5 && !char.IsAsciiDigit(text[i])) return ResCode.MalformedParameter;
        int month = (text[0] - '0') * 10 + (text[1] - '0');
        int day = (text[3] - '0') * 10 + (text[4] - '0');
        int year = int.Parse(text.AsSpan(6, 4), CultureInfo.InvariantCulture);
        if (year < 1800 || year > 2100 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
            return ResCode.OutOfRange;
        value = new DateOnly(year, month, day);
        return 0;
    }

    /// <summary>
    /// The optional "lang": null when not given; one of <see cref="Languages.Codes"/> exactly as listed;
    /// anything else (an unknown code, an empty or repeated one) is the temple's own language.
    /// </summary>
    public string? Language()
    {
        if (!query.TryGetValue("lang", out var values)) return null;
        return values.Count == 1 ? Languages.Find(values[0]) ?? Languages.Default : Languages.Default;
    }

    /// <summary>
    /// The optional "ver", the version a kiosk runs: letters, digits, ".", "-" and "_", at most 32 characters.
    /// A call is never refused for it: absent, repeated or of another shape, it is null.
    /// </summary>
    public string? Version()
    {
        if (!query.TryGetValue("ver", out var values) || values.Count != 1) return null;
        var v = values[0];
        if (string.IsNullOrEmpty(v) || v.Length > 32) return null;
        foreach (var ch in v)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('.' or '-' or '_')) return null;
        return v;
    }

    /// <summary>An optional count (0 to 100000) that a call is never refused for: null unless given once and good.</summary>
    public int? OptionalCount(string name)
    {
        if (!query.TryGetValue(name, out var values) || values.Count != 1 || string.IsNullOrEmpty(values[0])) return null;
        return Int(name, 0, 100_000, out var value) == 0 ? value : null;
    }

    /// <summary>"gnd", "bld" and "brt".</summary>
    public int Visitor(out Visitor visitor)
    {
        visitor = default;
        int e;
        if ((e = Int("gnd", 0, 1, out var gnd)) != 0) return e;
        if ((e = Int("bld", 0, 3, out var bld)) != 0) return e;
        if ((e = BirthDate("brt", out var brt)) != 0) return e;
        visitor = new Visitor(gnd, bld, brt);
        return 0;
    }
}
