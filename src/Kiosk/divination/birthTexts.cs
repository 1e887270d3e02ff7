using System.Globalization;
using Kelvane.PerpetualCalendar;
using Kiosk.config;

namespace Kiosk.divination;

/// <summary>
/// The birth-date names as the visitor reads them, in the visit's language: the calendar tables say which
/// year, month and day exist (and give the names that are stored with a choice); the words come from the
/// strings files ("birth.*", "sign.*"). Null where the tables have no name (a lunar year they do not cover).
/// </summary>
public static class birthTexts
{
    private static string number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- years ----

    /// <summary>The year's name in the picker's list.</summary>
    public static string? yearName(int calendar, int year) => calendar switch
    {
        userInfoPanel.c_Lunisolar => lunarYearName(year),
        userInfoPanel.c_RocEra => year == 1912 ? KioskText.format("birth.rocYearFirst", 1, number(year))
            : year > 1912 ? KioskText.format("birth.rocYear", number(year - 1911), number(year))
            : KioskText.format("birth.rocYearBefore", number(1912 - year), number(year)),
        _ => KioskText.format("birth.gregorianYear", year.ToString("D4", CultureInfo.InvariantCulture)),
    };

    /// <summary>The year's name on the date button.</summary>
    public static string? yearShortName(int calendar, int year) => calendar switch
    {
        userInfoPanel.c_Lunisolar => lunarYearShortName(year),
        userInfoPanel.c_RocEra => year == 1912 ? KioskText.format("birth.rocShortFirst", 1, number(year))
            : year > 1912 ? KioskText.format("birth.rocShort", number(year - 1911), number(year))
            : KioskText.format("birth.rocShortBefore", number(1912 - year), number(year)),
        _ => number(year),
    };

    private static string lunarYearShortName(int year) =>
        year == 1912 ? KioskText.format("birth.lunarShortFirst", 1, number(year))
        : year > 1912 ? KioskText.format("birth.lunarShort", number(year - 1911), number(year))
        : KioskText.format("birth.lunarShortBefore", number(1912 - year), number(year));

    private static string? lunarYearName(int year)
    {
        // the tables name the years they cover
        if (KVPerpetualCalendar.getTaiwanLunisolarYearName(year) is null) return null;
        var cycle = floorMod(year - KVPerpetualCalendar.s_GanzhiYear, 60);
        return KioskText.format("birth.lunarYear",
            KioskText.get("sign.stem" + number(cycle % 10)),
            KioskText.get("sign.branch" + number(cycle % 12)),
            KioskText.get("sign.animal" + number(floorMod(year - KVPerpetualCalendar.s_ZodiacYear, 12))),
            lunarYearShortName(year),
            number(year));
    }

    private static int floorMod(int a, int n) => ((a % n) + n) % n;

    // ---- months ----

    /// <summary>The month's name in the picker's list (a lunar ordinal month of that year: 閏 where it is the leap month).</summary>
    public static string? monthName(int calendar, int year, int month)
    {
        if (calendar != userInfoPanel.c_Lunisolar) return month is >= 1 and <= 12 ? KioskText.get("birth.month" + number(month)) : null;
        var (regular, leap) = lunarMonth(year, month);
        return regular > 0
            ? KioskText.format(leap ? "birth.lunarLeapName" : "birth.lunarMonthName", KioskText.get("birth.lunarMonth" + number(regular)))
            : null;
    }

    /// <summary>The month's name on the date button.</summary>
    public static string? monthShortName(int calendar, int year, int month)
    {
        if (calendar != userInfoPanel.c_Lunisolar) return month is >= 1 and <= 12 ? KioskText.get("birth.monthShort" + number(month)) : null;
        var (regular, leap) = lunarMonth(year, month);
        if (regular <= 0) return null;
        var word = KioskText.get("birth.lunarMonth" + number(regular));
        return leap ? KioskText.format("birth.lunarLeap", word) : word;
    }

    /// <summary>The regular month an ordinal lunar month is (1-12) and whether it is the leap one; 0 when there is none.</summary>
    private static (int Regular, bool Leap) lunarMonth(int year, int month)
    {
        var months = KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year, out var leaped);
        if (month < 1 || month > months) return (0, false);
        if (leaped < 0) return (month, false);
        if (month == leaped + 1) return (leaped, true);
        return (month > leaped + 1 ? month - 1 : month, false);
    }

    // ---- days ----

    /// <summary>The day's name in the picker's list.</summary>
    public static string? dayName(int calendar, int day)
    {
        if (calendar != userInfoPanel.c_Lunisolar) return KioskText.format("birth.day", number(day));
        return day is >= 1 and <= 30 ? KioskText.format("birth.lunarDayName", KioskText.get("birth.lunarDay" + number(day))) : null;
    }

    /// <summary>The day's name on the date button.</summary>
    public static string? dayShortName(int calendar, int day)
    {
        if (calendar != userInfoPanel.c_Lunisolar) return KioskText.format("birth.dayShort", number(day));
        return day is >= 1 and <= 30 ? KioskText.get("birth.lunarDay" + number(day)) : null;
    }
}
