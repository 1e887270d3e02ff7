using System.Text;

namespace Kiosk.service;

/// <summary>Display texts of a stick, all vertical: one character a line, lines joined by "\n".</summary>
public static class StickTexts
{
    private static readonly string[] s_Digits = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    private static readonly string[] s_BaguaGanzhiXiu =
    [
        "乾", "坤", "坎", "離", "震", "巽", "艮", "兌",
        "甲", "乙", "丙", "丁", "戊", "己", "庚", "辛", "壬", "癸",
        "子", "丑", "寅", "卯", "辰", "巳", "午", "未", "申", "酉", "戌", "亥",
        "角", "亢", "氐", "房", "心", "尾", "箕", "斗", "牛", "女", "虛", "危", "室", "璧",
        "奎", "婁", "胃", "昴", "畢", "觜", "參", "井", "鬼", "柳", "星", "張", "翼", "軫",
        "字",
    ];

    private const string c_King = "籤\n\n王";

    /// <summary>The rank text for a set of that size; null for a set size or number it has no text for.</summary>
    public static string? retrieveRank(int setSize, int rnk) => setSize switch
    {
        29 => retrieveRank29(rnk),
        33 => retrieveRank33(rnk),
        60 or 61 => retrieveRank6160(rnk),
        100 or 101 => retrieveRank101100(rnk),
        _ => null,
    };

    public static string? retrieveRank29(int num)
    {
        if (num == 29) return c_King;
        string? n = num switch
        {
            >= 1 and <= 9 => s_Digits[num],
            10 => "十",
            >= 11 and <= 19 => "十\n" + s_Digits[num - 10],
            20 => "廿",
            >= 21 and <= 28 => "廿\n" + s_Digits[num - 20],
            _ => null,
        };
        return n is null ? null : "第\n" + n + "\n號";
    }

    public static string retrieveRank33(int rnk) => rnk == 33 ? c_King : "第\n" + tensAndUnits(rnk, 3);

    public static string retrieveRank6160(int rnk) => rnk == 61 ? c_King : "第\n" + tensAndUnits(rnk, 6);

    public static string retrieveRank101100(int rnk)
    {
        if (rnk == 101) return c_King;
        var sb = new StringBuilder("第\n");
        if (rnk is >= 100 and <= 199)
        {
            sb.Append("一\n百\n");
            sb.Append(units(rnk % 10));   // from 100 up there is no tens part
            return sb.ToString();
        }
        return sb.Append(tensAndUnits(rnk, 9)).ToString();
    }

    private static string tensAndUnits(int rnk, int maxTens)
    {
        var t = rnk / 10;
        var u = rnk % 10;
        if (t == 1 && u == 0) return "十\n籤";
        var tens = t switch
        {
            // 十一 to 十九, as they are said and written: no 一 before the 十
            1 => "十\n",
            _ when t >= 2 && t <= maxTens => s_Digits[t] + "\n十\n",
            _ => "",
        };
        return tens + units(u);
    }

    private static string units(int u) => u == 0 ? "籤" : s_Digits[u] + "\n籤";

    public static string? retrieveBaguaGanzhiXiu(int idx) =>
        idx >= 0 && idx < s_BaguaGanzhiXiu.Length ? s_BaguaGanzhiXiu[idx] : null;

    public static string? retrieveBagua(int bga, int bgb)
    {
        var a = retrieveBaguaGanzhiXiu(bga);
        return a is null ? null : a + "\n" + retrieveBaguaGanzhiXiu(bgb);
    }

    public static string? retrieveLuck(int idx) => idx switch
    {
        1 => "下\n中",
        2 => "中",
        3 => "中\n吉",
        4 => "上\n吉",
        5 => "大\n吉",
        6 => "大\n大\n吉",
        _ => null,
    };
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
