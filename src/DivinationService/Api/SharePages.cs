using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DivinationService.Content;
using DivinationService.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace DivinationService.Api;

/// <summary>
/// The pages a registration address opens on the visitor's phone: the stick (number, luck, poem,
/// explanation) and the interpretations the visitor read and rated at the kiosk, for thirty days.
/// Nothing of the visitor's own details (gender, blood type, birth date) is ever written into a page.
/// </summary>
public sealed class SharePages
{
    /// <summary>
    /// Drives both the check in IsValid and the date in the page's footer. NotFoundText states the
    /// thirty days in words and has to be changed along with it.
    /// </summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    public const string NotFoundTitle = "找不到頁面";
    public const string NotFoundText = "這個連結已失效或不存在。分享的籤詩保留三十天。";
    public const string ReadHeading = "您閱讀的解說";
    public const string NothingReadYet = "您在機台上閱讀並評分的解說，會顯示在這裡。";
    public const string Thanks = "感謝您的分享，願神明的祝福與您同在。";

    static readonly string[] s_digits = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];
    internal static readonly string[] LuckTexts = ["下中", "中", "中吉", "上吉", "大吉", "大大吉"];

    readonly Catalogue _catalogue;
    readonly Dictionary<string, Message> _messages;
    readonly Dictionary<string, Stick> _sticks;
    readonly Dictionary<string, WordCategory> _categories;
    readonly Dictionary<string, Temple> _temples;

    public SharePages(Catalogue catalogue)
    {
        _catalogue = catalogue;
        // Duplicate ids make ToDictionary throw, so a catalogue that repeats a message, stick,
        // category or temple key fails at construction.
        _messages = catalogue.Messages.ToDictionary(m => m.Mid, StringComparer.Ordinal);
        _sticks = catalogue.Sets.SelectMany(s => s.Sticks).ToDictionary(s => s.Dsid, StringComparer.Ordinal);
        _categories = catalogue.Categories.ToDictionary(c => c.Dwcid, StringComparer.Ordinal);
        _temples = catalogue.Temples.ToDictionary(t => t.Account, StringComparer.Ordinal);
    }

    /// <summary>Whether a registration made at <paramref name="createdUnixMs"/> is still shown at <paramref name="nowUnixMs"/>.</summary>
    public static bool IsValid(long createdUnixMs, long nowUnixMs) =>
        nowUnixMs >= createdUnixMs && nowUnixMs - createdUnixMs < (long)Lifetime.TotalMilliseconds;

    /// <summary>A registration id: 16 bytes from the cryptographic random source, in hex. Nobody can guess another's page.</summary>
    public static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>"第十二籤"; the highest stick of a 29, 33, 61 or 101 set is "籤王" (in <paramref name="texts"/>' language when given).</summary>
    public static string RankText(int rank, int setSize, SharePageTexts? texts = null)
    {
        texts ??= SharePageTexts.TraditionalChinese;
        if (rank == setSize && setSize is 29 or 33 or 61 or 101) return texts.KingStick;
        return texts.Rank(rank);
    }

    /// <summary>A number from 1 to 199 in Chinese numerals.</summary>
    public static string Number(int n)
    {
        // Numbers outside the range fall back to plain digits, so 0 gives "0" and 200 gives "200".
        if (n <= 0 || n >= 200) return n.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        if (n >= 100)
        {
            sb.Append("一百");
            n -= 100;
            if (n == 0) return sb.ToString();
            if (n < 10) return sb.Append('零').Append(s_digits[n]).ToString();
            // 一百一十, not 一百十
            if (n < 20) sb.Append('一');
        }
        // A tens digit of 1 is left out below one hundred: 12 gives "十二" and 20 gives "二十". For
        // 112 the branch above has already written "一百一", and "十二" follows here.
        int t = n / 10, u = n % 10;
        if (t > 1) sb.Append(s_digits[t]);
        if (t > 0) sb.Append('十');
        sb.Append(s_digits[u]);
        return sb.ToString();
    }

    public static string? LuckText(int luck, SharePageTexts? texts = null) =>
        luck >= 1 && luck <= LuckTexts.Length ? (texts ?? SharePageTexts.TraditionalChinese).Luck[luck - 1] : null;

    /// <summary>
    /// Null becomes empty text, so optional catalogue fields need no check before they are written.
    /// </summary>
    static string H(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>Escaped text with its line breaks kept.</summary>
    static string Lines(string? s) => string.Join("<br>", (s ?? "").Replace("\r\n", "\n").Split('\n').Select(H));

    /// <summary>
    /// The page of a share in the language <paramref name="lang"/> (one of <see cref="Languages.Codes"/>; anything else
    /// is the temple's own); <paramref name="rated"/> are the categories the visitor rated, in order. A text the
    /// language lacks is the temple's own. The verse of a stick stays the temple's, with its lines in the language
    /// beneath it (for Simplified Chinese the converted verse instead).
    /// </summary>
    public string Page(ShareRow share, IReadOnlyList<string> rated, string? lang = null)
    {
        var texts = SharePageTexts.For(lang);
        var tr = texts.Code == Languages.Default ? null : _catalogue.Translation(texts.Code);
        _temples.TryGetValue(share.Account, out var temple);
        var body = new StringBuilder();
        string title;
        if (share.Dsid is not null && _sticks.TryGetValue(share.Dsid, out var stick))
        {
            var size = _catalogue.FindSet(stick.Did)?.Sticks.Count ?? 0;
            title = RankText(stick.Rank, size, texts);
            var luck = temple?.ShowLuck == 1 ? LuckText(stick.Luck, texts) : null;
            if (luck is not null) body.Append("<p class=\"luck\">").Append(H(luck)).Append("</p>\n");
            var text = tr?.ForStick(stick.Rank);
            body.Append("<section class=\"poem\"><h2>").Append(H(texts.PoemHeading)).Append("</h2>");
            if (text is null || texts.Code != "zh-Hans") body.Append("<p>").Append(Lines(stick.Poem)).Append("</p>");
            if (text is not null) body.Append(texts.Code == "zh-Hans" ? "<p>" : "<p class=\"poemTr\">").Append(string.Join("<br>", text.Poem.Select(H))).Append("</p>");
            body.Append("</section>\n");
            body.Append("<section><h2>").Append(H(texts.MeaningHeading)).Append("</h2><p>").Append(Lines(text?.Description ?? stick.Description)).Append("</p></section>\n");
        }
        else
        {
            title = share.Res switch { 0 => texts.Today, 2 => texts.Tomorrow, 3 => texts.Month, _ => texts.MoonBlocks };
        }

        body.Append("<section><h2>").Append(H(texts.ReadHeading)).Append("</h2>\n");
        var scores = share.Scores.Split(',');
        var shown = 0;
        foreach (var dwcid in rated)
        {
            if (!_categories.TryGetValue(dwcid, out var category)) continue;
            var at = IndexOf(category);
            if (at < 0 || at >= scores.Length || !int.TryParse(scores[at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) continue;
            var mid = share.Kind != 0 ? Catalogue.StickMainId(category, score)
                : share.Res == 1 ? Catalogue.PoeMainId(category, score)
                : Catalogue.DailyMainId(category, score);
            if (!_messages.TryGetValue(mid, out var message)) continue;
            string? name = null, said = null;
            tr?.CategoryNames.TryGetValue(category.Dwcid, out name);
            tr?.Messages.TryGetValue(mid, out said);
            body.Append("<h3>").Append(H(name ?? category.Name)).Append("</h3><p>").Append(Lines(said ?? message.Text)).Append("</p>\n");
            shown++;
        }
        if (shown == 0) body.Append("<p class=\"note\">").Append(H(texts.NothingReadYet)).Append("</p>\n");
        body.Append("</section>\n");

        var until = DateTimeOffset.FromUnixTimeMilliseconds(share.CreatedUnixMs).Add(Lifetime).ToOffset(TimeSpan.FromHours(8));
        body.Append("<footer><p>").Append(H(texts.Thanks)).Append("</p><p>")
            .Append(H(texts.KeptUntil(until.Year, until.Month, until.Day)))
            .Append("</p></footer>\n");
        return Html(texts, title, temple?.Name, body.ToString());
    }

    int IndexOf(WordCategory category)
    {
        // Comparing references is enough, since _categories holds the very objects of this list.
        for (var i = 0; i < _catalogue.Categories.Count; i++)
            if (ReferenceEquals(_catalogue.Categories[i], category)) return i;
        return -1;
    }

    /// <summary>The page of an unknown or expired address, in the language <paramref name="lang"/> (the temple's own for anything else).</summary>
    public static string NotFound(string? lang = null)
    {
        var texts = SharePageTexts.For(lang);
        return Html(texts, texts.NotFoundTitle, null, "<p>" + H(texts.NotFoundText) + "</p>\n");
    }

    /// <summary>Links to the page in every other language: the same address with "?lang=CODE", each named in its own language.</summary>
    static string LanguageLinks(SharePageTexts texts)
    {
        var nav = new StringBuilder("<nav class=\"langs\" aria-label=\"").Append(H(texts.OtherLanguages)).Append("\"><p>");
        var first = true;
        foreach (var other in SharePageTexts.All)
        {
            if (other.Code == texts.Code) continue;
            if (!first) nav.Append(" · ");
            first = false;
            nav.Append("<a href=\"?lang=").Append(H(Uri.EscapeDataString(other.Code))).Append("\" hreflang=\"").Append(H(other.HtmlLang))
                .Append("\" lang=\"").Append(H(other.HtmlLang)).Append("\">").Append(H(other.Name)).Append("</a>");
        }
        return nav.Append("</p></nav>\n").ToString();
    }

    /// <summary>A page made for a phone screen; <paramref name="bodyHtml"/> is already escaped.</summary>
    static string Html(SharePageTexts texts, string title, string? temple, string bodyHtml) => $"""
        <!DOCTYPE html>
        <html lang="{H(texts.HtmlLang)}">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="robots" content="noindex">
        <title>{H(title)}</title>
        <style>
        body {"{"} margin: 0; background: #f6ead2; color: #3a2418; font-family: "Noto Serif CJK TC", "AR PL UKai TW", "PMingLiU", serif; line-height: 1.8; {"}"}
        main {"{"} max-width: 34em; margin: 0 auto; padding: 1.2em 1.1em 2em; {"}"}
        header {"{"} border-bottom: 3px solid #b8862b; margin-bottom: 1em; {"}"}
        .temple {"{"} color: #8c1c13; margin: 0; font-size: 0.95em; {"}"}
        h1 {"{"} color: #8c1c13; margin: 0.1em 0 0.3em; font-size: 2em; letter-spacing: 0.1em; {"}"}
        h2 {"{"} color: #8c1c13; font-size: 1.15em; margin: 1.2em 0 0.3em; {"}"}
        h3 {"{"} font-size: 1.05em; margin: 1em 0 0.2em; {"}"}
        .luck {"{"} display: inline-block; background: #8c1c13; color: #f2c76e; padding: 0.1em 0.8em; border-radius: 0.4em; font-size: 1.2em; margin: 0; {"}"}
        .poem p {"{"} font-size: 1.35em; letter-spacing: 0.15em; {"}"}
        .poemTr {"{"} font-size: 1em; letter-spacing: normal; {"}"}
        .note, footer, .langs {"{"} color: #6b5545; font-size: 0.9em; {"}"}
        .langs a {"{"} color: #8c1c13; {"}"}
        footer {"{"} margin-top: 2em; border-top: 1px solid #b8862b; {"}"}
        </style>
        </head>
        <body>
        <main>
        <header>{(temple is null ? "" : "<p class=\"temple\">" + H(temple) + "</p>")}<h1>{H(title)}</h1></header>
        {bodyHtml}{LanguageLinks(texts)}</main>
        </body>
        </html>
        """;

    /// <summary>Headers of every share page: not cached, not indexed, no referrer carrying the address, nothing but its own style.</summary>
    public static void SetHeaders(HttpResponse response)
    {
        // A stored copy could outlive the thirty days and would hide ratings added later.
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers["X-Robots-Tag"] = "noindex";
        // The inline allowance is needed for the style block in Html. Scripts, images and web
        // fonts are blocked by the default, so adding any to the page means changing this line
        // too.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        response.Headers.XContentTypeOptions = "nosniff";
    }
}
