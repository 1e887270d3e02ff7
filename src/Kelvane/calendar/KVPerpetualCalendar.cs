using System.Globalization;

namespace Kelvane.PerpetualCalendar
{
    /// <summary>
    /// Names of years, months and days in the Gregorian calendar, the Republic-of-China era and the
    /// Taiwan lunisolar calendar (years 1900 to 2050), and the conversion of a lunisolar date to the
    /// Gregorian calendar.
    /// </summary>
    /// <remarks>
    /// Years are always Gregorian year numbers; a lunisolar year is named by the Gregorian year in which it
    /// begins. Lunisolar months are ordinal months: 1 to 12, or 1 to 13 in a year with a leap month, the leap
    /// month following the regular month it repeats. Callers keep their arguments in range; only the checks
    /// documented on each operation are made.
    /// </remarks>
    public static class KVPerpetualCalendar
    {
        /// <summary>Days of January to December in a common year.</summary>
        public static readonly int[] s_GregorianMonthDay = { 31, 28, 31, 30, 31, 30, 31, 31, 30, 31, 30, 31 };

        /// <summary>The ten heavenly stems.</summary>
        public static readonly string[] s_Tiangan = { "甲", "乙", "丙", "丁", "戊", "己", "庚", "辛", "壬", "癸" };

        /// <summary>The twelve earthly branches.</summary>
        public static readonly string[] s_Dizhi = { "子", "丑", "寅", "卯", "辰", "巳", "午", "未", "申", "酉", "戌", "亥" };

        /// <summary>The twelve zodiac animals.</summary>
        public static readonly string[] s_Zodiac = { "鼠", "牛", "虎", "兔", "龍", "蛇", "馬", "羊", "猴", "雞", "狗", "豬" };

        /// <summary>First covered lunisolar year.</summary>
        public static readonly int s_LunisolarYearMin = 1900;

        /// <summary>Last covered lunisolar year.</summary>
        public static readonly int s_LunisolarYearMax = 2050;

        /// <summary>A year named 甲子 (stem 0, branch 0).</summary>
        public static readonly int s_GanzhiYear = 1864;

        /// <summary>A year of zodiac animal 0 (鼠).</summary>
        public static readonly int s_ZodiacYear = 1900;

        /// <summary>
        /// One word per lunisolar year from 1900 (index = year - 1900). Bits 0-3: the regular month followed
        /// by the leap month, 0 for none; bits 15 down to 4: months 1 to 12 (bit 16 - m for month m), set for
        /// 30 days, clear for 29; bit 16: the leap month has 30 days. 1933 and 1996 follow the new moons
        /// (1933: the sixth month begins on 23 July; 1996: the sixth and eighth on 16 July and 13 September).
        /// </summary>
        public static readonly int[] s_LunisolarYearDatas =
        {
            0x04bd8, 0x04ae0, 0x0a570, 0x054d5, 0x0d260, 0x0d950, 0x16554, 0x056a0, 0x09ad0, 0x055d2, // 1900
            0x04ae0, 0x0a5b6, 0x0a4d0, 0x0d250, 0x1d255, 0x0b540, 0x0d6a0, 0x0ada2, 0x095b0, 0x14977, // 1910
            0x04970, 0x0a4b0, 0x0b4b5, 0x06a50, 0x06d40, 0x1ab54, 0x02b60, 0x09570, 0x052f2, 0x04970, // 1920
            0x06566, 0x0d4a0, 0x0ea50, 0x16a95, 0x05ad0, 0x02b60, 0x186e3, 0x092e0, 0x1c8d7, 0x0c950, // 1930
            0x0d4a0, 0x1d8a6, 0x0b550, 0x056a0, 0x1a5b4, 0x025d0, 0x092d0, 0x0d2b2, 0x0a950, 0x0b557, // 1940
            0x06ca0, 0x0b550, 0x15355, 0x04da0, 0x0a5b0, 0x14573, 0x052b0, 0x0a9a8, 0x0e950, 0x06aa0, // 1950
            0x0aea6, 0x0ab50, 0x04b60, 0x0aae4, 0x0a570, 0x05260, 0x0f263, 0x0d950, 0x05b57, 0x056a0, // 1960
            0x096d0, 0x04dd5, 0x04ad0, 0x0a4d0, 0x0d4d4, 0x0d250, 0x0d558, 0x0b540, 0x0b6a0, 0x195a6, // 1970
            0x095b0, 0x049b0, 0x0a974, 0x0a4b0, 0x0b27a, 0x06a50, 0x06d40, 0x0af46, 0x0ab60, 0x09570, // 1980
            0x04af5, 0x04970, 0x064b0, 0x074a3, 0x0ea50, 0x06b58, 0x05ac0, 0x0ab60, 0x096d5, 0x092e0, // 1990
            0x0c960, 0x0d954, 0x0d4a0, 0x0da50, 0x07552, 0x056a0, 0x0abb7, 0x025d0, 0x092d0, 0x0cab5, // 2000
            0x0a950, 0x0b4a0, 0x0baa4, 0x0ad50, 0x055d9, 0x04ba0, 0x0a5b0, 0x15176, 0x052b0, 0x0a930, // 2010
            0x07954, 0x06aa0, 0x0ad50, 0x05b52, 0x04b60, 0x0a6e6, 0x0a4e0, 0x0d260, 0x0ea65, 0x0d530, // 2020
            0x05aa0, 0x076a3, 0x096d0, 0x04afb, 0x04ad0, 0x0a4d0, 0x1d0b6, 0x0d250, 0x0d520, 0x0dd45, // 2030
            0x0b5a0, 0x056d0, 0x055b2, 0x049b0, 0x0a577, 0x0a4b0, 0x0aa50, 0x1b255, 0x06d20, 0x0ada0, // 2040
            0x14b63,                                                                                   // 2050
        };

        /// <summary>The day before the first day of lunisolar year 1900 (31 January 1900).</summary>
        public static readonly DateTime s_LunisolarGregorianYearDay = new DateTime(1900, 1, 30);

        private static readonly string[] s_LunisolarMonthWords =
            { "正", "二", "三", "四", "五", "六", "七", "八", "九", "十", "十一", "臘" };

        private static readonly string[] s_LunisolarDayWords =
        {
            "初一", "初二", "初三", "初四", "初五", "初六", "初七", "初八", "初九", "初十",
            "十一", "十二", "十三", "十四", "十五", "十六", "十七", "十八", "十九", "二十",
            "廿一", "廿二", "廿三", "廿四", "廿五", "廿六", "廿七", "廿八", "廿九", "三十",
        };

        // ---------------------------------------------------------------- Gregorian

        /// <summary>The year in decimal ("2020").</summary>
        public static string getGregorianYearShortName(int year) => decimalText(year);

        /// <summary>The month in decimal ("3").</summary>
        public static string getGregorianMonthShortName(int year, int month) => decimalText(month);

        /// <summary>The day in decimal ("7").</summary>
        public static string getGregorianDayShortName(int day) => decimalText(day);

        /// <summary>The year with at least four digits, then 年 (0987年, 2020年).</summary>
        public static string getGregorianYearName(int year) => year.ToString("D4", CultureInfo.InvariantCulture) + "年";

        /// <summary>The month in decimal, then 月.</summary>
        public static string getGregorianMonthName(int year, int month) => decimalText(month) + "月";

        /// <summary>The day in decimal, then 日.</summary>
        public static string getGregorianDayName(int day) => decimalText(day) + "日";

        /// <summary>Days of a Gregorian month (1-12).</summary>
        public static int getGregorianYearMonthDays(int year, int month)
        {
            int days = s_GregorianMonthDay[month - 1];
            if (month == 2 && isGregorianLeapYear(year))
            {
                days++;
            }
            return days;
        }

        // ---------------------------------------------------------------- Republic-of-China era

        /// <summary>元 for 1912, the era year after it ("109"), 前 + years before it ("前1" for 1911).</summary>
        public static string getROCEraYearShortName(int year)
        {
            if (year == 1912)
            {
                return "元";
            }
            return year > 1912 ? decimalText(year - 1911) : "前" + decimalText(1912 - year);
        }

        /// <summary>The month in decimal.</summary>
        public static string getROCEraMonthShortName(int year, int month) => decimalText(month);

        /// <summary>The day in decimal.</summary>
        public static string getROCEraDayShortName(int day) => decimalText(day);

        /// <summary>民國元年, 民國109年, or 民國前1年 for 1911.</summary>
        public static string getROCEraYearName(int year)
        {
            if (year >= 1912)
            {
                return "民國" + (year == 1912 ? "元" : decimalText(year - 1911)) + "年";
            }
            return "民國前" + decimalText(1912 - year) + "年";
        }

        /// <summary>The month in decimal, then 月.</summary>
        public static string getROCEraMonthName(int year, int month) => decimalText(month) + "月";

        /// <summary>The day in decimal, then 日.</summary>
        public static string getROCEraDayName(int day) => decimalText(day) + "日";

        // ---------------------------------------------------------------- Taiwan lunisolar

        /// <summary>民元, 民109, or 民前1 for 1911. No range check.</summary>
        public static string getTaiwanLunisolarYearShortName(int year)
        {
            if (year >= 1912)
            {
                return "民" + (year == 1912 ? "元" : decimalText(year - 1911));
            }
            return "民前" + decimalText(1912 - year);
        }

        /// <summary>Sexagenary name, animal and era year, e.g. 庚子鼠年 (民109); null outside 1900-2050.</summary>
        public static string? getTaiwanLunisolarYearName(int year)
        {
            if (!isCoveredYear(year))
            {
                return null;
            }
            int a = floorMod(year - s_GanzhiYear, 60);
            string name = s_Tiangan[a % 10] + s_Dizhi[a % 12] + s_Zodiac[floorMod(year - s_ZodiacYear, 12)] + "年 (民";
            if (year >= 1912)
            {
                return name + (year == 1912 ? "元" : decimalText(year - 1911)) + ")";
            }
            return name + "前" + decimalText(1912 - year) + ")";
        }

        /// <summary>The word of regular month 1-12 (正 ... 臘), prefixed by 閏 for a leap month; null otherwise.</summary>
        public static string? getTaiwanLunisolarMonthNumberString(int month, bool leaped)
        {
            if (month < 1 || month > 12)
            {
                return null;
            }
            return leaped ? "閏" + s_LunisolarMonthWords[month - 1] : s_LunisolarMonthWords[month - 1];
        }

        /// <summary>The word of an ordinal month of a year (閏四 for ordinal 5 of 2020); null outside 1900-2050.</summary>
        public static string? getTaiwanLunisolarMonthShortName(int year, int month)
        {
            if (!isCoveredYear(year))
            {
                return null;
            }
            int leap = yearData(year) & 0xf;
            if (leap == 0)
            {
                return getTaiwanLunisolarMonthNumberString(month, false);
            }
            if (month == leap + 1)
            {
                return getTaiwanLunisolarMonthNumberString(leap, true);
            }
            return getTaiwanLunisolarMonthNumberString(month > leap + 1 ? month - 1 : month, false);
        }

        /// <summary>The ordinal month's word, then 月 (閏四月); null outside 1900-2050.</summary>
        public static string? getTaiwanLunisolarMonthName(int year, int month)
        {
            if (!isCoveredYear(year))
            {
                return null;
            }
            return getTaiwanLunisolarMonthShortName(year, month) + "月";
        }

        /// <summary>初一 ... 初十, 十一 ... 十九, 二十, 廿一 ... 廿九, 三十; null for other numbers.</summary>
        public static string? getTaiwanLunisolarDayNumberString(int day)
        {
            if (day < 1 || day > 30)
            {
                return null;
            }
            return s_LunisolarDayWords[day - 1];
        }

        /// <summary>The day number string.</summary>
        public static string? getTaiwanLunisolarDayShortName(int day) => getTaiwanLunisolarDayNumberString(day);

        /// <summary>The day number string, then 日 (only 日 for a number outside 1-30).</summary>
        public static string getTaiwanLunisolarDayName(int day) => getTaiwanLunisolarDayNumberString(day) + "日";

        /// <summary>12 or 13 ordinal months; -1 outside 1900-2050.</summary>
        public static int getTaiwanLunisolarYearMonths(int year) => getTaiwanLunisolarYearMonths(year, out _);

        /// <summary>
        /// 12 or 13 ordinal months; -1 outside 1900-2050. <paramref name="leapedMonth"/> is the regular month
        /// followed by the leap month, or -1 when there is none or the year is not covered.
        /// </summary>
        public static int getTaiwanLunisolarYearMonths(int year, out int leapedMonth)
        {
            leapedMonth = -1;
            if (!isCoveredYear(year))
            {
                return -1;
            }
            int leap = yearData(year) & 0xf;
            if (leap == 0)
            {
                return 12;
            }
            leapedMonth = leap;
            return 13;
        }

        /// <summary>
        /// Days (29 or 30) of ordinal month <paramref name="month"/> of a lunisolar year. A year outside
        /// 1900-2050 has no months: 0.
        /// </summary>
        public static int getTaiwanLunisolarYearMonthDays(int year, int month)
        {
            if (!isCoveredYear(year))
            {
                return 0;
            }
            int w = yearData(year);
            int leap = w & 0xf;
            if (leap != 0 && month == leap + 1)
            {
                return leapMonthDays(w);
            }
            int m = leap != 0 && month > leap ? month - 1 : month;
            return regularMonthDays(w, m);
        }

        /// <summary>
        /// The Gregorian date of day <paramref name="lsday"/> of ordinal month <paramref name="lsmonth"/> of
        /// lunisolar year <paramref name="year"/>. A year outside 1900-2050 gives 0 for all three parts.
        /// </summary>
        public static void getTaiwanLunisolarToGregorian(int year, int lsmonth, int lsday, out int gyear, out int gmonth, out int gday)
        {
            if (!isCoveredYear(year))
            {
                gyear = 0;
                gmonth = 0;
                gday = 0;
                return;
            }

            int a = 0;
            for (int i = 0; i < year - s_LunisolarYearMin; i++)
            {
                a += yearDays(s_LunisolarYearDatas[i]);
            }

            int w = yearData(year);
            int leap = w & 0xf;
            if (leap != 0 && lsmonth > leap + 1)
            {
                a += regularMonthsDays(w, 1, leap);
                a += leapMonthDays(w);
                a += regularMonthsDays(w, leap + 1, lsmonth - 2);
            }
            else
            {
                a += regularMonthsDays(w, 1, lsmonth - 1);
            }

            DateTime date = s_LunisolarGregorianYearDay.AddDays(a + lsday);
            gyear = date.Year;
            gmonth = date.Month;
            gday = date.Day;
        }

        // ---------------------------------------------------------------- helpers

        private static bool isCoveredYear(int year) => year >= s_LunisolarYearMin && year <= s_LunisolarYearMax;

        private static int yearData(int year) => s_LunisolarYearDatas[year - s_LunisolarYearMin];

        private static bool isGregorianLeapYear(int year) => year % 400 == 0 || (year % 4 == 0 && year % 100 != 0);

        private static int regularMonthDays(int w, int m) => ((w >> (16 - m)) & 1) != 0 ? 30 : 29;

        private static int leapMonthDays(int w) => (w & 0x10000) != 0 ? 30 : 29;

        /// <summary>Days of the regular months first to last (only months 1-12 count).</summary>
        private static int regularMonthsDays(int w, int first, int last)
        {
            int days = 0;
            for (int m = Math.Max(first, 1); m <= Math.Min(last, 12); m++)
            {
                days += regularMonthDays(w, m);
            }
            return days;
        }

        private static int yearDays(int w)
        {
            int days = regularMonthsDays(w, 1, 12);
            if ((w & 0xf) != 0)
            {
                days += leapMonthDays(w);
            }
            return days;
        }

        private static int floorMod(int value, int modulus)
        {
            int r = value % modulus;
            return r < 0 ? r + modulus : r;
        }

        private static string decimalText(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
