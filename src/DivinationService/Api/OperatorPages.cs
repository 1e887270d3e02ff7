/*
 * Builds the operator's pages as strings from figures the caller hands in, and keeps no state
 * between calls. Login, Forbidden and Temple each make a body and pass it to Html, which adds the
 * head, the style sheet and the heading. Temple appends everything to one StringBuilder in reading
 * order: logout form, period, overview table, then a section per kiosk whose charts come from
 * VisitBars, ThrowBar and RatingBars. Html inserts the body as it is, so the code that builds a
 * body must escape its texts with H. SetHeaders stands apart from the building and has to run
 * before the response starts.
 */
using System.Globalization;
using System.Net;
using System.Text;
using DivinationService.Storage;

namespace DivinationService.Api;

/// <summary>
/// The HTML of the temple operator's pages under "admin/": the login form, the page of the temple's kiosks
/// and the refusals. Made for a phone as well as a desk: one column that widens into two, the plots as SVG
/// drawn here (no script anywhere). Every text from outside (names, addresses, versions) is escaped.
/// </summary>
public static class OperatorPages
{
    public const string LoginTitle = "宮廟管理登入";
    public const string LoginFailed = "帳號或密碼錯誤。";
    public const string LoginHeld = "登入失敗次數過多，請稍後再試。";
    public const string LoginExpired = "登入表單已逾時，請重新輸入。";
    public const string ForbiddenTitle = "無權檢視";
    public const string ForbiddenText = "這個頁面屬於其他宮廟，您登入的帳號無法檢視。";
    public const string NoKiosks = "尚無機台連線的紀錄。";
    public const string UnknownAddress = "（未記錄位址）";
    public const string NotReported = "未回報";
    public const string NeverSeen = "從未連線";

    /// <summary>
    /// The position is the number of the VisitKind and also the index into a day's counts. The
    /// colours below follow the same order, so a new kind needs an entry in both arrays, or
    /// VisitBars indexes past their end.
    /// </summary>
    public static readonly string[] KindNames = ["擲筊問事", "抽籤", "輸入籤號", "每日運勢"];
    static readonly string[] s_kindColours = ["#8c1c13", "#c8892b", "#4d7c5a", "#4a6a9a"];
    /// <summary>
    /// In the order holy, laughing, negative. The table's swatches and the split bar both take
    /// their colours from here, which keeps them matching.
    /// </summary>
    static readonly string[] s_throwColours = ["#8c1c13", "#c8892b", "#5b4636"];

    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, so the result fits a quoted attribute as
    /// well as element text. Apply it once only: a second pass would show the entities to the
    /// reader.
    /// </summary>
    static string H(string? s) => WebUtility.HtmlEncode(s ?? "");
    /// <summary>
    /// Groups the thousands with commas (12345 gives "12,345"), so it is for figures people read,
    /// not for ids or SVG coordinates.
    /// </summary>
    static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture keeps the decimal point whatever the server's locale; a decimal comma
    /// would break the SVG coordinates written with it.
    /// </summary>
    static string F(double d, string format = "0.0") => d.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// A null message leaves the alert out. The account is put back into its field so that it need
    /// not be typed again, while the password field starts empty each time. The lengths and
    /// "required" are only applied by the browser.
    /// </summary>
    public static string Login(string csrf, string? account, string? message) => Html(LoginTitle, LoginTitle, null, $"""
        <section class="card login">
        {(message is null ? "" : "<p class=\"alert\" role=\"alert\">" + H(message) + "</p>\n")}<form method="post" action="/admin/login">
        <input type="hidden" name="csrf" value="{H(csrf)}">
        <label for="acc">宮廟帳號</label>
        <input id="acc" name="acc" autocomplete="username" required maxlength="64" value="{H(account)}">
        <label for="pass">管理密碼</label>
        <input id="pass" name="pass" type="password" autocomplete="current-password" required maxlength="128">
        <button type="submit">登入</button>
        </form>
        </section>

        """);

    public static string Forbidden() => Html(ForbiddenTitle, ForbiddenTitle, null,
        "<section class=\"card\"><p>" + H(ForbiddenText) + "</p><p><a href=\"/admin/\">回到管理首頁</a></p></section>\n");

    /// <summary>The temple's page: each kiosk with its figures of the days <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string Temple(string account, string templeName, string csrf, IReadOnlyList<KioskFigures> kiosks,
        DateOnly from, DateOnly to, long nowMs, long offsetMs)
    {
        // The order of the appends is the order on the page. Each text is escaped here as it is
        // added, because Html no longer can: by then it is mixed with markup.
        var body = new StringBuilder();
        body.Append("<form class=\"logout\" method=\"post\" action=\"/admin/logout\"><input type=\"hidden\" name=\"csrf\" value=\"")
            .Append(H(csrf)).Append("\"><span>").Append(H(account)).Append("</span><button type=\"submit\">登出</button></form>\n");
        // Both end days belong to the period, hence the + 1: from the 1st to the 7th is 7 days.
        body.Append("<p class=\"period\">統計期間：").Append(H(Date(from))).Append(" 至 ").Append(H(Date(to)))
            .Append("（共 ").Append((to.DayNumber - from.DayNumber + 1).ToString(CultureInfo.InvariantCulture)).Append(" 日）</p>\n");
        // Without kiosks the loop below adds nothing either, so this note is all that follows the
        // period.
        if (kiosks.Count == 0) body.Append("<section class=\"card\"><p class=\"note\">").Append(H(NoKiosks)).Append("</p></section>\n");
        else Overview(body, kiosks, offsetMs);
        // Overview numbers the kiosks from 1 over the same list, and its links point to the ids
        // "kiosk-1", "kiosk-2" and so on that Kiosk writes. Both loops must keep the same order,
        // or a link leads to another kiosk.
        int n = 0;
        foreach (var k in kiosks) Kiosk(body, k, ++n, from, to, nowMs, offsetMs);
        // The temple's name goes in raw, since Html escapes the title, the heading and the temple
        // itself.
        return Html(templeName + " 機台狀況", "機台狀況", templeName, body.ToString());
    }

    /// <summary>One line per kiosk, linking to its section: what an operator looks at first.</summary>
    static void Overview(StringBuilder b, IReadOnlyList<KioskFigures> kiosks, long offsetMs)
    {
        b.Append("<section class=\"card overview\"><h2>總覽</h2><div class=\"scroll\"><table><thead><tr><th>機台</th><th>最後上線</th><th class=\"ver\">版本</th>")
            .Append("<th>使用</th><th>評分</th><th>錯誤</th></tr></thead><tbody>");
        int n = 0;
        foreach (var k in kiosks)
        {
            var id = "kiosk-" + (++n).ToString(CultureInfo.InvariantCulture);
            // The highest day, not the sum: daily values of 3, 5 and 2 show 5. A kiosk reports a
            // running count, so adding days up would count the same errors again. Max throws on an
            // empty sequence, hence the test before it.
            var errors = k.Errors.Count == 0 ? 0 : k.Errors.Max(e => e.HighestCount);
            // The [5..] cuts the year and its dash off "yyyy-MM-dd HH:mm" to keep the column
            // narrow. The last cell's tag is left open as "<td", so each branch of the errors test
            // has to supply the closing bracket, with or without the class.
            b.Append("<tr><th><a href=\"#").Append(id).Append("\">機台 ").Append(n.ToString(CultureInfo.InvariantCulture)).Append("</a></th><td>")
                .Append(k.LastSeenMs is long seen ? H(Moment(seen, offsetMs)[5..]) : H(NeverSeen)).Append("</td><td class=\"ver\">").Append(H(k.Version ?? NotReported))
                .Append("</td><td class=\"visit-total\">").Append(N(k.Visits.Values.Sum(v => v.Sum()))).Append("</td><td>")
                .Append(k.MeanRating is double mean ? F(mean, "0.00") : "—").Append("</td><td")
                .Append(errors > 0 ? " class=\"err\">" + N(errors) : ">—").Append("</td></tr>");
        }
        b.Append("</tbody></table></div></section>\n");
    }

    static string Date(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// One fixed offset from UTC applies to each moment shown, for example 28,800,000 ms for
    /// +08:00. ToOffset throws unless the offset is in whole minutes and within 14 hours either
    /// way.
    /// </summary>
    static string Moment(long unixMs, long offsetMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToOffset(TimeSpan.FromMilliseconds(offsetMs)).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    static string Ago(long ms)
    {
        // A moment later than the caller's "now" gets no relative text; the absolute time beside
        // it stands alone.
        if (ms < 0) return "";
        var minutes = ms / 60_000;
        if (minutes < 1) return "剛剛";
        if (minutes < 60) return minutes.ToString(CultureInfo.InvariantCulture) + " 分鐘前";
        // Hours run on to 47 so that days begin at 2: 90 minutes give 1 hour, 2879 give 47 hours
        // and 2880 give 2 days. The divisions drop the remainder.
        if (minutes < 48 * 60) return (minutes / 60).ToString(CultureInfo.InvariantCulture) + " 小時前";
        return (minutes / 1440).ToString(CultureInfo.InvariantCulture) + " 天前";
    }

    /// <summary>
    /// Writes one kiosk's section with four panels: visits, throws, ratings and errors. A panel
    /// without data shows a note in place of its chart, and those tests also guard the code behind
    /// them: the shares divide by Throws, and the mean is read only when there are ratings.
    /// </summary>
    static void Kiosk(StringBuilder b, KioskFigures k, int n, DateOnly from, DateOnly to, long nowMs, long offsetMs)
    {
        var id = "kiosk-" + n.ToString(CultureInfo.InvariantCulture);
        b.Append("<section class=\"card kiosk\" id=\"").Append(id).Append("\" aria-labelledby=\"").Append(id).Append("-h\">\n");
        b.Append("<h2 id=\"").Append(id).Append("-h\">機台 ").Append(n.ToString(CultureInfo.InvariantCulture)).Append(" <small>")
            .Append(H(k.Address ?? UnknownAddress)).Append("</small></h2>\n");
        b.Append("<dl class=\"facts\">");
        b.Append("<div><dt>最後上線</dt><dd class=\"last-seen\">");
        if (k.LastSeenMs is long seen) b.Append(H(Moment(seen, offsetMs))).Append(" <small>").Append(H(Ago(nowMs - seen))).Append("</small>");
        else b.Append(H(NeverSeen));
        b.Append("</dd></div>");
        b.Append("<div><dt>執行版本</dt><dd class=\"version\">").Append(H(k.Version ?? NotReported)).Append("</dd></div>");
        b.Append("</dl>\n<div class=\"grid\">\n");

        // Visits
        b.Append("<div class=\"panel visits\"><h3>每日使用次數</h3>\n");
        if (k.Visits.Count == 0) b.Append("<p class=\"note\">期間內沒有使用紀錄。</p>\n");
        else VisitBars(b, k, from, to);
        b.Append("<ul class=\"legend\">");
        // Written even when there were no visits, so the legend then stands below the note. The
        // cast relies on VisitKind counting up from 0 in the order of KindNames.
        for (int i = 0; i < KindNames.Length; i++)
            b.Append("<li><span class=\"swatch\" style=\"background:").Append(s_kindColours[i]).Append("\"></span>").Append(H(KindNames[i]))
                .Append(" <b data-kind=\"").Append(i.ToString(CultureInfo.InvariantCulture)).Append("\">").Append(N(k.VisitTotal((VisitKind)i))).Append("</b></li>");
        b.Append("</ul>\n");
        if (k.Visits.Count > 0)
        {
            b.Append("<details><summary>逐日明細</summary><table class=\"days\"><thead><tr><th>日期</th>");
            foreach (var name in KindNames) b.Append("<th>").Append(H(name)).Append("</th>");
            b.Append("</tr></thead><tbody>");
            // Walks the days from last to first, which puts the newest on top as long as Visits is
            // ordered by ascending day. Only days with an entry get a row, whereas the chart has a
            // slot for each day.
            foreach (var (day, counts) in k.Visits.Reverse())
            {
                b.Append("<tr><th>").Append(H(Date(day))).Append("</th>");
                foreach (var c in counts) b.Append("<td>").Append(N(c)).Append("</td>");
                b.Append("</tr>");
            }
            b.Append("</tbody></table></details>\n");
        }
        b.Append("</div>\n");

        // Throws
        b.Append("<div class=\"panel throws\"><h3>擲筊結果</h3>\n");
        if (k.Throws == 0) b.Append("<p class=\"note\">期間內沒有擲筊的回報。</p>\n");
        else
        {
            ThrowBar(b, k);
            b.Append("<table class=\"shares\"><tbody>");
            // The expected 50, 25 and 25 percent are the same fair shares that Fairness tests
            // against and ThrowBar marks; change them together.
            ThrowRow(b, "聖筊", "holy", s_throwColours[0], k.Holy, k.Throws, 50);
            ThrowRow(b, "笑筊", "laugh", s_throwColours[1], k.Laugh, k.Throws, 25);
            ThrowRow(b, "陰筊", "negative", s_throwColours[2], k.Negative, k.Throws, 25);
            b.Append("</tbody></table>\n<p class=\"note fairness\">").Append(H(Fairness(k))).Append("</p>\n");
        }
        b.Append("</div>\n");

        // Ratings
        b.Append("<div class=\"panel ratings\"><h3>滿意度評分</h3>\n");
        if (k.RatingCount == 0) b.Append("<p class=\"note\">期間內沒有評分。</p>\n");
        else
        {
            b.Append("<p class=\"mean\">平均 <b>").Append(F(k.MeanRating!.Value, "0.00")).Append("</b> 分（共 <b class=\"rating-count\">")
                .Append(N(k.RatingCount)).Append("</b> 則）</p>\n");
            RatingBars(b, k);
        }
        b.Append("</div>\n");

        // Errors
        b.Append("<div class=\"panel errors\"><h3>錯誤回報</h3>\n");
        // Days that reported no error are left out of the table. If none remain, the note below
        // tells a kiosk that never reported in the period from one whose reports were all free of
        // errors.
        var bad = k.Errors.Where(e => e.HighestCount > 0).ToList();
        if (bad.Count == 0) b.Append("<p class=\"note\">").Append(k.Errors.Count == 0 ? "期間內沒有機台回報。" : "期間內的回報都沒有錯誤。").Append("</p>\n");
        else
        {
            b.Append("<table class=\"error-days\"><thead><tr><th>日期</th><th>錯誤次數</th><th>回報次數</th></tr></thead><tbody>");
            // Called as a static method on purpose: bad.Reverse() could bind to the list's own
            // method, which reverses in place and returns nothing to loop over.
            foreach (var e in Enumerable.Reverse(bad))
                b.Append("<tr><th>").Append(H(Date(e.Day))).Append("</th><td class=\"err\">").Append(N(e.HighestCount)).Append("</td><td>")
                    .Append(N(e.Reports)).Append("</td></tr>");
            b.Append("</tbody></table>\n<p class=\"note\">錯誤次數為機台當日回報的最高累計值（自機台啟動起失敗的服務呼叫）。</p>\n");
        }
        b.Append("</div>\n</div>\n</section>\n");
    }

    /// <summary>
    /// The total must not be 0. Class and colour are written unescaped, so pass constants only.
    /// Each share is rounded by itself, so the three need not add up to 100: one throw of each in
    /// three gives 33.3 each, 99.9 together.
    /// </summary>
    static void ThrowRow(StringBuilder b, string name, string cls, string colour, long count, long total, int expected) =>
        b.Append("<tr class=\"").Append(cls).Append("\"><th><span class=\"swatch\" style=\"background:").Append(colour).Append("\"></span>").Append(H(name)).Append("</th><td class=\"count\">").Append(N(count))
            .Append("</td><td class=\"share\">").Append(F(100.0 * count / total)).Append("%</td><td class=\"expected\">預期 ")
            .Append(expected.ToString(CultureInfo.InvariantCulture)).Append("%</td></tr>");

    /// <summary>
    /// Whether the shares fit two fair blocks (holy 1/2, laughing 1/4, negative 1/4): Pearson's chi-square
    /// with two degrees of freedom against its 1 % point (9.21), once there are throws enough to say.
    /// </summary>
    public static string Fairness(KioskFigures k)
    {
        // At 40 throws the two smaller groups are expected to hold 10 each. Returning early also
        // keeps the divisions below away from zero.
        if (k.Throws < 40) return "擲筊次數尚少（未滿 40 次），暫不判斷是否公平。";
        double n = k.Throws;
        // Each term is the squared distance from the expected count, divided by that count. For
        // 100 throws, 60/20/20 gives 100/50 + 25/25 + 25/25 = 4, which passes as fair; 70/15/15
        // gives 8 + 4 + 4 = 16, which does not.
        double chi = Sq(k.Holy - n / 2) / (n / 2) + Sq(k.Laugh - n / 4) / (n / 4) + Sq(k.Negative - n / 4) / (n / 4);
        return chi > 9.21
            ? "比例明顯偏離公平的擲筊（卡方 " + F(chi, "0.0") + "），請檢查機台。"
            : "比例符合公平的擲筊（卡方 " + F(chi, "0.0") + "）。";
    }

    static double Sq(double x) => x * x;

    /// <summary>Stacked bars, one per day, of the visits by kind.</summary>
    static void VisitBars(StringBuilder b, KioskFigures k, DateOnly from, DateOnly to)
    {
        // Both ends count, and "from" must not lie after "to", because the slot width is divided
        // by this number.
        int days = to.DayNumber - from.DayNumber + 1;
        // Units of the viewBox, which the style sheet scales to the page's width. The left margin
        // holds the axis figures, the bottom one the day labels.
        const int w = 360, h = 200, left = 30, bottom = 26, top = 10;
        // Starting at 1 keeps the ceiling above zero for a period without visits, so Y never
        // divides by zero.
        long max = 1;
        for (var d = from; d <= to; d = d.AddDays(1))
            if (k.Visits.TryGetValue(d, out var c)) max = Math.Max(max, c.Sum());
        long step = NiceStep(max);
        // Rounds up to a whole number of steps so that the top rule lies at or above the tallest
        // bar: a maximum of 37 has step 10 and ceiling 40.
        long ceiling = (max + step - 1) / step * step;
        // A bar fills 72 % of its day's slot, but stays at least 2 units wide so that long periods
        // remain visible.
        double slot = (w - left - 4) / (double)days, bar = Math.Max(2, slot * 0.72);
        // SVG's y grows downwards, so larger values give smaller results: 0 lies at 174 and the
        // ceiling at 10.
        double Y(double v) => top + (h - top - bottom) * (1 - v / ceiling);
        b.Append("<svg class=\"chart\" viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\" aria-label=\"每日使用次數長條圖\">");
        for (long v = 0; v <= ceiling; v += step)
            b.Append("<line class=\"rule\" x1=\"").Append(left).Append("\" x2=\"").Append(w - 4).Append("\" y1=\"").Append(F(Y(v))).Append("\" y2=\"").Append(F(Y(v)))
                .Append("\"/><text class=\"axis\" x=\"").Append(left - 6).Append("\" y=\"").Append(F(Y(v) + 4)).Append("\" text-anchor=\"end\">").Append(N(v)).Append("</text>");
        int i = 0;
        for (var d = from; d <= to; d = d.AddDays(1), i++)
        {
            double x = left + slot * i + (slot - bar) / 2;
            // A day without an entry leaves counts null: it draws no bar but keeps its slot and
            // its label.
            k.Visits.TryGetValue(d, out var counts);
            double acc = 0;
            if (counts is not null)
                for (int kind = 0; kind < counts.Length; kind++)
                {
                    if (counts[kind] == 0) continue;
                    // acc is the sum of the kinds already stacked, so each piece starts where the
                    // last ended. With a ceiling of 40, counts of 10 and 20 reach from 174 up to
                    // 133 and from there up to 51.
                    double y0 = Y(acc), y1 = Y(acc + counts[kind]);
                    b.Append("<rect x=\"").Append(F(x)).Append("\" y=\"").Append(F(y1)).Append("\" width=\"").Append(F(bar)).Append("\" height=\"").Append(F(y0 - y1))
                        .Append("\" fill=\"").Append(s_kindColours[kind]).Append("\"><title>").Append(H(Date(d))).Append(' ').Append(H(KindNames[kind])).Append(' ')
                        .Append(N(counts[kind])).Append("</title></rect>");
                    acc += counts[kind];
                }
            // a label every few days, so that they never overlap on a phone
            int every = days <= 7 ? 1 : days <= 14 ? 2 : 7;
            // Counted back from the last day, so that one is always labelled: 30 days with a label
            // every 7 mark the positions 29, 22, 15, 8 and 1.
            if ((days - 1 - i) % every == 0)
                b.Append("<text class=\"axis\" x=\"").Append(F(x + bar / 2)).Append("\" y=\"").Append(h - 8).Append("\" text-anchor=\"middle\">")
                    .Append(d.Month.ToString(CultureInfo.InvariantCulture)).Append('/').Append(d.Day.ToString(CultureInfo.InvariantCulture)).Append("</text>");
        }
        // Drawn last so that it lies over the bars' lower edges.
        b.Append("<line class=\"base\" x1=\"").Append(left).Append("\" x2=\"").Append(w - 4).Append("\" y1=\"").Append(F(Y(0))).Append("\" y2=\"").Append(F(Y(0))).Append("\"/>");
        b.Append("</svg>\n");
    }

    /// <summary>The histogram of the ratings 1 to 5.</summary>
    static void RatingBars(StringBuilder b, KioskFigures k)
    {
        const int w = 320, h = 170, bottom = 26, top = 20;
        // Ratings needs five entries, index 0 for a score of 1. The floor of 1 avoids a division
        // by zero when all are 0.
        long max = Math.Max(1, k.Ratings.Max());
        double slot = w / 5.0, bar = slot * 0.62;
        b.Append("<svg class=\"chart small\" viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\" aria-label=\"評分分布直方圖\">");
        for (int s = 0; s < 5; s++)
        {
            double x = slot * s + (slot - bar) / 2;
            // The tallest bar takes the full 124 units, and the top margin leaves room for the
            // figure above it. With a highest count of 4, a count of 2 is 62 high and starts at y
            // = 82.
            double bh = (h - top - bottom) * k.Ratings[s] / (double)max, y = h - bottom - bh;
            b.Append("<rect x=\"").Append(F(x)).Append("\" y=\"").Append(F(y)).Append("\" width=\"").Append(F(bar)).Append("\" height=\"").Append(F(bh))
                .Append("\" fill=\"#c8892b\"><title>").Append(s + 1).Append(" 分 ").Append(N(k.Ratings[s])).Append(" 則</title></rect>");
            b.Append("<text class=\"value\" data-score=\"").Append(s + 1).Append("\" x=\"").Append(F(x + bar / 2)).Append("\" y=\"").Append(F(y - 5))
                .Append("\" text-anchor=\"middle\">").Append(N(k.Ratings[s])).Append("</text>");
            b.Append("<text class=\"axis\" x=\"").Append(F(x + bar / 2)).Append("\" y=\"").Append(h - 8).Append("\" text-anchor=\"middle\">").Append(s + 1).Append(" 分</text>");
        }
        b.Append("<line class=\"base\" x1=\"0\" x2=\"").Append(w).Append("\" y1=\"").Append(h - bottom).Append("\" y2=\"").Append(h - bottom).Append("\"/>");
        b.Append("</svg>\n");
    }

    /// <summary>One bar split into the shares of holy, laughing and negative throws, with the fair shares marked.</summary>
    static void ThrowBar(StringBuilder b, KioskFigures k)
    {
        const int w = 320, h = 34;
        double total = k.Throws, x = 0;
        b.Append("<svg class=\"chart bar\" viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\" aria-label=\"擲筊結果比例\">");
        foreach (var (count, colour, name) in new[] { (k.Holy, s_throwColours[0], "聖筊"), (k.Laugh, s_throwColours[1], "笑筊"), (k.Negative, s_throwColours[2], "陰筊") })
        {
            // The shares of the full width: 60, 20 and 20 of 100 throws become 192, 64 and 64
            // units. The total must be above 0, which the caller has checked.
            double part = w * count / total;
            if (part > 0)
                b.Append("<rect x=\"").Append(F(x)).Append("\" y=\"4\" width=\"").Append(F(part)).Append("\" height=\"26\" fill=\"").Append(colour)
                    .Append("\"><title>").Append(H(name)).Append(' ').Append(N(count)).Append("</title></rect>");
            x += part;
        }
        // The marks sit at 1/2 and 3/4 of the width of 320, where fair throws would change colour.
        // They are fixed numbers, so they must follow any change of w or h, and they come after
        // the bars to stay visible on top.
        b.Append("<line class=\"mark\" x1=\"160\" x2=\"160\" y1=\"0\" y2=\"34\"/><line class=\"mark\" x1=\"240\" x2=\"240\" y1=\"0\" y2=\"34\"/>");
        b.Append("</svg>\n");
    }

    /// <summary>
    /// Picks an axis step of 1, 2, 5 or 10 times a power of ten, at least a quarter of the maximum
    /// (rounded down). For 350 the target is 87 and p is 10; 10, 20 and 50 are too small, so the
    /// step is 100.
    /// </summary>
    static long NiceStep(long max)
    {
        long target = Math.Max(1, max / 4);
        // Ends as the largest power of ten not above the target, so ten times p is always enough
        // in the loop below.
        long p = 1;
        while (p * 10 <= target) p *= 10;
        foreach (var m in new[] { 1, 2, 5, 10 })
            if (p * m >= target) return p * m;
        return p * 10;
    }

    /// <summary>A page of the operator's site; <paramref name="bodyHtml"/> is already escaped.</summary>
    static string Html(string title, string heading, string? temple, string bodyHtml) => $$"""
        <!DOCTYPE html>
        <html lang="zh-Hant-TW">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="robots" content="noindex">
        <title>{{H(title)}}</title>
        <style>
        * { box-sizing: border-box; }
        body { margin: 0; background: #f6ead2; color: #3a2418; font-family: "Noto Sans CJK TC", "Noto Serif CJK TC", "AR PL UKai TW", "PMingLiU", sans-serif; line-height: 1.6; font-size: 16px; }
        main { max-width: 72em; margin: 0 auto; padding: 1em 0.9em 2em; }
        header { border-bottom: 3px solid #b8862b; margin-bottom: 0.8em; display: flex; flex-wrap: wrap; align-items: baseline; gap: 0 1em; }
        .temple { color: #8c1c13; margin: 0; font-size: 0.95em; }
        h1 { color: #8c1c13; margin: 0.1em 0 0.3em; font-size: 1.6em; letter-spacing: 0.05em; }
        h2 { color: #8c1c13; font-size: 1.25em; margin: 0 0 0.4em; }
        h2 small { color: #6b5545; font-weight: normal; font-size: 0.75em; margin-left: 0.4em; word-break: break-all; }
        h3 { font-size: 1.05em; margin: 0 0 0.4em; }
        .card { background: #fffaf0; border: 1px solid #dcc291; border-radius: 0.6em; padding: 0.9em 1em; margin: 0 0 1em; box-shadow: 0 1px 2px rgba(58,36,24,0.08); }
        .panel { border-top: 1px solid #eadbb8; padding-top: 0.7em; min-width: 0; }
        .grid { display: grid; grid-template-columns: 1fr; gap: 0.9em 1.4em; }
        @media (min-width: 760px) { .grid { grid-template-columns: 1fr 1fr; } }
        .facts { display: flex; flex-wrap: wrap; gap: 0.3em 2em; margin: 0 0 0.6em; }
        .facts dt { color: #6b5545; font-size: 0.85em; }
        .facts dd { margin: 0; font-size: 1.1em; }
        .facts small, .note { color: #6b5545; font-size: 0.88em; }
        .chart { width: 100%; height: auto; display: block; max-width: 30em; }
        .scroll { overflow-x: auto; }
        .overview table { width: 100%; max-width: 44em; }
        .overview th, .overview td { white-space: nowrap; padding: 0.25em 0.4em; }
        @media (max-width: 480px) { .overview .ver { display: none; } }
        .overview a { color: #8c1c13; }
        h2 + .scroll { margin-top: 0.2em; }
        .chart.small { max-width: 24em; }
        .chart.bar { max-width: 24em; }
        .chart text { font-size: 14px; fill: #3a2418; }
        .chart text.value { font-size: 14px; font-weight: bold; }
        .chart .rule { stroke: #eadbb8; stroke-width: 1; }
        .chart .base { stroke: #8a7560; stroke-width: 1; }
        .chart .mark { stroke: #fffaf0; stroke-width: 2; stroke-dasharray: 3 3; }
        .legend { list-style: none; padding: 0; margin: 0.4em 0; display: flex; flex-wrap: wrap; gap: 0.2em 1.2em; font-size: 0.92em; }
        .swatch { display: inline-block; width: 0.8em; height: 0.8em; border-radius: 0.15em; margin-right: 0.3em; vertical-align: -0.05em; }
        table { border-collapse: collapse; font-size: 0.92em; }
        th, td { padding: 0.2em 0.6em; text-align: right; border-bottom: 1px solid #eadbb8; }
        th { text-align: left; font-weight: normal; color: #6b5545; }
        thead th { color: #3a2418; font-weight: bold; }
        thead th + th { text-align: right; }
        details { margin-top: 0.4em; overflow-x: auto; }
        summary { cursor: pointer; color: #8c1c13; }
        .mean b { font-size: 1.3em; color: #8c1c13; }
        .err { color: #8c1c13; font-weight: bold; }
        .period { margin: 0 0 0.8em; color: #6b5545; }
        .logout { display: flex; align-items: center; gap: 0.6em; justify-content: flex-end; margin: 0 0 0.6em; }
        .logout span { color: #6b5545; }
        button { font: inherit; background: #8c1c13; color: #fff; border: 0; border-radius: 0.4em; padding: 0.45em 1.2em; cursor: pointer; }
        .logout button { background: #fffaf0; color: #8c1c13; border: 1px solid #8c1c13; padding: 0.25em 0.9em; }
        .login { max-width: 26em; margin: 1em auto; }
        .login form { display: grid; gap: 0.35em; }
        .login label { margin-top: 0.4em; color: #6b5545; }
        .login input { font: inherit; padding: 0.5em 0.6em; border: 1px solid #b8a37e; border-radius: 0.4em; background: #fff; width: 100%; }
        .login button { margin-top: 0.9em; padding: 0.6em; font-size: 1.05em; }
        .alert { background: #fbe3dc; color: #8c1c13; border: 1px solid #e0a899; border-radius: 0.4em; padding: 0.5em 0.7em; margin: 0 0 0.6em; }
        </style>
        </head>
        <body>
        <main>
        <header>{{(temple is null ? "" : "<p class=\"temple\">" + H(temple) + "</p>")}}<h1>{{H(heading)}}</h1></header>
        {{bodyHtml}}</main>
        </body>
        </html>
        """;

    /// <summary>
    /// Headers of every operator page: as the share pages (nothing but its own inline style, no script at all),
    /// and forms that post only to this service, never framed, never cached.
    /// </summary>
    public static void SetHeaders(Microsoft.AspNetCore.Http.HttpResponse response)
    {
        // The pages carry one temple's figures and a form token, so neither browser nor proxy may
        // keep a copy.
        response.Headers.CacheControl = "no-store";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers["X-Robots-Tag"] = "noindex";
        // Everything is blocked but what the pages use: the inline style sheet with the swatches'
        // style attributes, and forms posting to this site. The charts are SVG inside the page and
        // load nothing. A script, image or web font added to a page stays blocked until it is
        // allowed here.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers.XContentTypeOptions = "nosniff";
        // Says the same as frame-ancestors above, for browsers that do not know that directive.
        response.Headers.XFrameOptions = "DENY";
    }
}
