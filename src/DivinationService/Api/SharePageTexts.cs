/*
 * Supplies the fixed wording of the share pages, one record instance per language. SharePages asks
 * For with the requested code, reads the strings of the record it gets and calls its Rank and
 * KeptUntil delegates to format numbers and dates. The strings are plain text: SharePages
 * HTML-encodes them as it builds the page. Static fields are initialised in the order written, so
 * Simplified Chinese must stay below the Traditional record it copies, and the All list below the
 * records it holds.
 */
using System.Globalization;
using DivinationService.Content;

namespace DivinationService.Api;

/// <summary>
/// The share page's own words in one language (the stick's and the interpretations' texts come from the catalogue
/// and its translations). <see cref="For"/> gives those of a code of <see cref="Languages.Codes"/>.
/// </summary>
public sealed record SharePageTexts
{
    /// <summary>
    /// The key that For compares, and the value put in the "?lang=" links. Page also branches on
    /// it: the default code skips the translation lookup, and "zh-Hans" replaces the temple's verse
    /// instead of adding lines beneath it.
    /// </summary>
    public required string Code { get; init; }
    /// <summary>The value of the page's html lang attribute.</summary>
    public required string HtmlLang { get; init; }
    /// <summary>The language's name in itself, as a link to it reads.</summary>
    public required string Name { get; init; }
    public required string NotFoundTitle { get; init; }
    public required string NotFoundText { get; init; }
    public required string ReadHeading { get; init; }
    /// <summary>
    /// Shown when no rated category yields a text, which includes ratings whose category, score or
    /// message can't be found.
    /// </summary>
    public required string NothingReadYet { get; init; }
    public required string Thanks { get; init; }
    public required string PoemHeading { get; init; }
    public required string MeaningHeading { get; init; }
    /// <summary>
    /// Becomes the aria-label of the language links, so it is not printed as visible text.
    /// </summary>
    public required string OtherLanguages { get; init; }
    /// <summary>Titles of a share without a stick, by its result: 0 today, 2 tomorrow, 3 this month, else moon blocks.</summary>
    public required string Today { get; init; }
    public required string Tomorrow { get; init; }
    public required string Month { get; init; }
    public required string MoonBlocks { get; init; }
    /// <summary>The luck of a stick, 1 to 6.</summary>
    public required string[] Luck { get; init; }
    /// <summary>The highest stick of a 29, 33, 61 or 101 set.</summary>
    public required string KingStick { get; init; }
    /// <summary>A stick's number, {0}: its rank.</summary>
    public Func<int, string> Rank { get; init; } = n => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>Until when the page is kept: year, month, day.</summary>
    public required Func<int, int, int, string> KeptUntil { get; init; }

    /// <summary>
    /// The FormattableString parameter keeps the interpolated text as a format with its arguments,
    /// so the culture is chosen here and not taken from the current thread.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Several texts are the constants of SharePages, and Luck is the very array
    /// SharePages.LuckTexts, not a copy. Rank writes Chinese numerals through SharePages.Number: 12
    /// gives "第十二籤", while numbers outside 1 to 199 come out in digits.
    /// </summary>
    public static readonly SharePageTexts TraditionalChinese = new()
    {
        Code = Languages.Default,
        HtmlLang = "zh-Hant-TW",
        Name = "繁體中文",
        NotFoundTitle = SharePages.NotFoundTitle,
        NotFoundText = SharePages.NotFoundText,
        ReadHeading = SharePages.ReadHeading,
        NothingReadYet = SharePages.NothingReadYet,
        Thanks = SharePages.Thanks,
        PoemHeading = "籤詩",
        MeaningHeading = "解曰",
        OtherLanguages = "其他語言",
        Today = "今日運勢",
        Tomorrow = "明日運勢",
        Month = "本月運勢",
        MoonBlocks = "擲筊問事",
        Luck = SharePages.LuckTexts,
        KingStick = "籤王",
        Rank = n => "第" + SharePages.Number(n) + "籤",
        KeptUntil = (y, m, d) => Invariant($"此頁面保留至 {y} 年 {m} 月 {d} 日。"),
    };

    /// <summary>
    /// Whatever is not set here is taken from the Traditional record: MeaningHeading and the Luck
    /// array read the same in both scripts. The compiler doesn't ask for required members in a
    /// "with" expression, so a newly added text would silently appear in Traditional characters
    /// until it is set here.
    /// </summary>
    public static readonly SharePageTexts SimplifiedChinese = TraditionalChinese with
    {
        Code = "zh-Hans",
        HtmlLang = "zh-Hans",
        Name = "简体中文",
        NotFoundTitle = "找不到页面",
        NotFoundText = "这个链接已失效或不存在。分享的签诗保留三十天。",
        ReadHeading = "您阅读的解说",
        NothingReadYet = "您在机台上阅读并评分的解说，会显示在这里。",
        Thanks = "感谢您的分享，愿神明的祝福与您同在。",
        PoemHeading = "签诗",
        OtherLanguages = "其他语言",
        Today = "今日运势",
        Tomorrow = "明日运势",
        Month = "本月运势",
        MoonBlocks = "掷筊问事",
        KingStick = "签王",
        Rank = n => "第" + SharePages.Number(n) + "签",
        KeptUntil = (y, m, d) => Invariant($"此页面保留至 {y} 年 {m} 月 {d} 日。"),
    };

    /// <summary>
    /// Luck needs six entries, worst first, because LuckText checks the grade against
    /// SharePages.LuckTexts and then reads entry luck - 1: grade 6 gives "Greatest fortune".
    /// KeptUntil goes through a DateTime to get the month's name, so year, month and day must form
    /// a real date; day 9 of month 3 reads "9 March".
    /// </summary>
    public static readonly SharePageTexts English = new()
    {
        Code = "en",
        HtmlLang = "en",
        Name = "English",
        NotFoundTitle = "Page not found",
        NotFoundText = "This link has expired or does not exist. A shared fortune is kept for thirty days.",
        ReadHeading = "The interpretations you read",
        NothingReadYet = "The interpretations you read and rate at the kiosk will appear here.",
        Thanks = "Thank you for sharing. May the gods' blessings be with you.",
        PoemHeading = "The poem",
        MeaningHeading = "What it means",
        OtherLanguages = "Other languages",
        Today = "Today's fortune",
        Tomorrow = "Tomorrow's fortune",
        Month = "This month's fortune",
        MoonBlocks = "Asking the moon blocks",
        Luck = ["Lower middle", "Middle", "Fairly good", "Very good", "Great fortune", "Greatest fortune"],
        KingStick = "The king stick",
        Rank = n => Invariant($"Stick No. {n}"),
        KeptUntil = (y, m, d) => "This page is kept until " + new DateTime(y, m, d).ToString("d MMMM yyyy", CultureInfo.InvariantCulture) + ".",
    };

    /// <summary>
    /// Rank keeps Arabic digits, unlike the Chinese records: 12 gives "第12番". The six Luck grades
    /// follow the same order as SharePages.LuckTexts.
    /// </summary>
    public static readonly SharePageTexts Japanese = new()
    {
        Code = "ja",
        HtmlLang = "ja",
        Name = "日本語",
        NotFoundTitle = "ページが見つかりません",
        NotFoundText = "このリンクは期限が切れているか、存在しません。共有したおみくじは三十日間保存されます。",
        ReadHeading = "お読みになった解説",
        NothingReadYet = "端末でお読みになり評価された解説が、ここに表示されます。",
        Thanks = "共有していただき、ありがとうございます。神さまのご加護がありますように。",
        PoemHeading = "おみくじの詩",
        MeaningHeading = "解説",
        OtherLanguages = "他の言語",
        Today = "今日の運勢",
        Tomorrow = "明日の運勢",
        Month = "今月の運勢",
        MoonBlocks = "筊（ポエ）で伺う",
        Luck = ["下中", "中", "中吉", "上吉", "大吉", "大大吉"],
        KingStick = "籤王",
        Rank = n => Invariant($"第{n}番"),
        KeptUntil = (y, m, d) => Invariant($"このページは{y}年{m}月{d}日まで保存されます。"),
    };

    /// <summary>
    /// Rank puts the number between prefix and counter, so 12 gives "제12번 점괘". The date runs year,
    /// month, day, without leading zeros.
    /// </summary>
    public static readonly SharePageTexts Korean = new()
    {
        Code = "ko",
        HtmlLang = "ko",
        Name = "한국어",
        NotFoundTitle = "페이지를 찾을 수 없습니다",
        NotFoundText = "이 링크는 만료되었거나 없는 링크입니다. 공유한 점괘는 30일 동안 보관됩니다.",
        ReadHeading = "읽으신 풀이",
        NothingReadYet = "기기에서 읽고 평가하신 풀이가 여기에 표시됩니다.",
        Thanks = "공유해 주셔서 감사합니다. 신의 축복이 함께하시길 바랍니다.",
        PoemHeading = "점괘 시",
        MeaningHeading = "풀이",
        OtherLanguages = "다른 언어",
        Today = "오늘의 운세",
        Tomorrow = "내일의 운세",
        Month = "이번 달 운세",
        MoonBlocks = "교배로 신께 여쭙기",
        Luck = ["하중", "중", "중길", "상길", "대길", "대대길"],
        KingStick = "첨왕",
        Rank = n => Invariant($"제{n}번 점괘"),
        KeptUntil = (y, m, d) => Invariant($"이 페이지는 {y}년 {m}월 {d}일까지 보관됩니다."),
    };

    /// <summary>
    /// The date is written day first and without leading zeros, so day 9 of month 3 starts "9/3/".
    /// The arguments still arrive as year, month, day.
    /// </summary>
    public static readonly SharePageTexts Vietnamese = new()
    {
        Code = "vi",
        HtmlLang = "vi",
        Name = "Tiếng Việt",
        NotFoundTitle = "Không tìm thấy trang",
        NotFoundText = "Liên kết này đã hết hạn hoặc không tồn tại. Quẻ xăm được chia sẻ được lưu trong ba mươi ngày.",
        ReadHeading = "Những lời giải bạn đã đọc",
        NothingReadYet = "Những lời giải bạn đọc và đánh giá tại máy sẽ hiện ở đây.",
        Thanks = "Cảm ơn bạn đã chia sẻ. Cầu mong thần linh phù hộ cho bạn.",
        PoemHeading = "Thơ xăm",
        MeaningHeading = "Lời giải",
        OtherLanguages = "Ngôn ngữ khác",
        Today = "Vận may hôm nay",
        Tomorrow = "Vận may ngày mai",
        Month = "Vận may tháng này",
        MoonBlocks = "Gieo keo hỏi việc",
        Luck = ["Hạ trung", "Trung", "Trung cát", "Thượng cát", "Đại cát", "Đại đại cát"],
        KingStick = "Xăm vương",
        Rank = n => Invariant($"Quẻ số {n}"),
        KeptUntil = (y, m, d) => Invariant($"Trang này được lưu đến ngày {d}/{m}/{y}."),
    };

    /// <summary>Every language, in the order of <see cref="Languages.Codes"/>.</summary>
    public static readonly IReadOnlyList<SharePageTexts> All = [TraditionalChinese, SimplifiedChinese, English, Japanese, Korean, Vietnamese];

    /// <summary>The texts of <paramref name="code"/>; Traditional Chinese for anything not listed exactly.</summary>
    public static SharePageTexts For(string? code)
    {
        // The match is exact and case-sensitive: "en" finds English, while "EN", "zh" and null
        // match nothing and fall through.
        foreach (var t in All)
            if (string.Equals(t.Code, code, StringComparison.Ordinal)) return t;
        // The result is never null, so a raw query value can be passed in. Page then sees the
        // default code and uses the temple's own texts throughout.
        return TraditionalChinese;
    }
}
