using Kiosk.config;

namespace Kiosk.service;

/// <summary>
/// Display texts of a stick, all vertical: one character (or word) a line, lines joined by "\n", in the
/// visit's language. The rank is composed of Chinese numerals the way the sticks are numbered, and given
/// to the strings files' rank words ("stick.rank": {0} the numerals, {1} the number).
/// </summary>
public static class StickTexts
{
    private static readonly string[] s_Digits = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    /// <summary>The keys of the trigrams, stems, branches and lunar mansions by index, and the last one's word.</summary>
    private static readonly string[] s_BaguaGanzhiXiu = baguaGanzhiXiuKeys();

    private static string[] baguaGanzhiXiuKeys()
    {
        static IEnumerable<string> keys(string name, int count) =>
            Enumerable.Range(0, count).Select(i => "sign." + name + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return [.. keys("trigram", 8), .. keys("stem", 10), .. keys("branch", 12), .. keys("mansion", 28), "sign.word"];
    }

    private const string c_King = "stick.king";

    /// <summary>The rank text for a set of that size; null for a set size or number it has no text for.</summary>
    public static string? retrieveRank(int setSize, int rnk) => setSize switch
    {
        29 => retrieveRank29(rnk),
        33 => retrieveRank33(rnk),
        60 or 61 => retrieveRank6160(rnk),
        100 or 101 => retrieveRank101100(rnk),
        _ => null,
    };

    private static string rank(string key, string numerals, int rnk) =>
        KioskText.format(key, numerals, rnk.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string? retrieveRank29(int num)
    {
        if (num == 29) return KioskText.get(c_King);
        string? n = num switch
        {
            >= 1 and <= 9 => s_Digits[num],
            10 => "十",
            >= 11 and <= 19 => "十\n" + s_Digits[num - 10],
            20 => "廿",
            >= 21 and <= 28 => "廿\n" + s_Digits[num - 20],
            _ => null,
        };
        return n is null ? null : rank("stick.rankNumbered", n, num);
    }

    public static string retrieveRank33(int rnk) => rnk == 33 ? KioskText.get(c_King) : rank("stick.rank", tensAndUnits(rnk, 3), rnk);

    public static string retrieveRank6160(int rnk) => rnk == 61 ? KioskText.get(c_King) : rank("stick.rank", tensAndUnits(rnk, 6), rnk);

    public static string retrieveRank101100(int rnk)
    {
        if (rnk == 101) return KioskText.get(c_King);
        // from 100 up there is no tens part
        if (rnk is >= 100 and <= 199) return rank("stick.rank", "一\n百" + units(rnk % 10), rnk);
        return rank("stick.rank", tensAndUnits(rnk, 9), rnk);
    }

    /// <summary>The numerals of a rank, one a line (十一 to 十九 as they are said and written: no 一 before the 十).</summary>
    private static string tensAndUnits(int rnk, int maxTens)
    {
        var t = rnk / 10;
        var u = rnk % 10;
        var tens = t switch
        {
            1 => "十",
            _ when t >= 2 && t <= maxTens => s_Digits[t] + "\n十",
            _ => "",
        };
        var rest = units(u);
        return tens.Length == 0 ? rest.TrimStart('\n') : tens + rest;
    }

    private static string units(int u) => u == 0 ? "" : "\n" + s_Digits[u];

    public static string? retrieveBaguaGanzhiXiu(int idx) =>
        idx >= 0 && idx < s_BaguaGanzhiXiu.Length ? KioskText.get(s_BaguaGanzhiXiu[idx]) : null;

    public static string? retrieveBagua(int bga, int bgb)
    {
        var a = retrieveBaguaGanzhiXiu(bga);
        return a is null ? null : a + "\n" + retrieveBaguaGanzhiXiu(bgb);
    }

    public static string? retrieveLuck(int idx) =>
        idx is >= 1 and <= 6 ? KioskText.get("stick.luck" + idx.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;
}

/// <summary>What a stick label shows: id, rank text and trigram line.</summary>
public sealed class divinationStickBrief
{
    public string stickId;
    public string? rank;
    public string? bagua;

    public divinationStickBrief(string id, int setSize, int rnk, int bga, int bgb)
    {
        stickId = id;
        rank = StickTexts.retrieveRank(setSize, rnk);
        bagua = StickTexts.retrieveBagua(bga, bgb);
    }
}

/// <summary>Everything the stick result shows.</summary>
public sealed class divinationStickData
{
    public string stickId;
    public string? rank;
    public string? bagua;
    public string? luck;
    public string? poem;
    public string? desc;

    public divinationStickData(string id, int setSize, int rnk, int bga, int bgb, int lck, string? poemText, string? description)
    {
        stickId = id;
        rank = StickTexts.retrieveRank(setSize, rnk);
        bagua = StickTexts.retrieveBagua(bga, bgb);
        luck = StickTexts.retrieveLuck(lck);
        poem = poemText;
        desc = description;
    }
}
