using System.Globalization;

namespace yangliToyinli
{
    /// <summary>
    /// One date in the Gregorian and the Chinese lunisolar calendar (1900 to 2050), with its names: lunar year,
    /// month and day, stems and branches, zodiac animal, Western sign, lunar mansion, solar terms and holidays.
    /// Texts are in Simplified Chinese. Out-of-range and impossible dates raise <see cref="ChineseCalendarException"/>.
    /// </summary>
    public class ChineseCalendar
    {
        /// <summary>A Gregorian holiday.</summary>
        public struct SolarHolidayStruct
        {
            public int Month;
            public int Day;
            /// <summary>1 = a rest day.</summary>
            public int Recess;
            public string HolidayName;

            public SolarHolidayStruct(int month, int day, int recess, string name)
            {
                Month = month;
                Day = day;
                Recess = recess;
                HolidayName = name;
            }
        }

        /// <summary>A holiday of the lunar calendar.</summary>
        public struct LunarHolidayStruct
        {
            public int Month;
            public int Day;
            /// <summary>1 = a rest day.</summary>
            public int Recess;
            public string HolidayName;

            public LunarHolidayStruct(int month, int day, int recess, string name)
            {
                Month = month;
                Day = day;
                Recess = recess;
                HolidayName = name;
            }
        }

        /// <summary>A holiday on the n-th weekday of a Gregorian month.</summary>
        public struct WeekHolidayStruct
        {
            public int Month;
            public int WeekAtMonth;
            /// <summary>1 = Sunday ... 7 = Saturday.</summary>
            public int WeekDay;
            public string HolidayName;

            public WeekHolidayStruct(int month, int weekAtMonth, int weekDay, string name)
            {
                Month = month;
                WeekAtMonth = weekAtMonth;
                WeekDay = weekDay;
                HolidayName = name;
            }
        }

        #region instance state

        private DateTime m_Date;
        private DateTime m_Datetime;
        private int m_CYear;
        private int m_CMonth;
        private int m_CDay;
        private bool m_CIsLeapMonth;
        private bool m_CIsLeapYear;

        #endregion

        #region data

        public const int MinYear = 1900;
        public const int MaxYear = 2050;
        public const int GanZhiStartYear = 1864;
        public const int AnimalStartYear = 1900;
        private const string HZNum = "零一二三四五六七八九";

        /// <summary>The day before lunar 1900-01-01.</summary>
        public static readonly DateTime MinDay = new DateTime(1900, 1, 30);

        /// <summary>The last Gregorian day that can be converted.</summary>
        public static readonly DateTime MaxDay = new DateTime(2049, 12, 31);

        /// <summary>A day whose stem-branch index is 0 (甲子).</summary>
        private static readonly DateTime GanZhiStartDay = new DateTime(1899, 12, 22);

        /// <summary>A day of the first lunar mansion.</summary>
        private static readonly DateTime ChineseConstellationReferDay = new DateTime(2007, 9, 13);

        /// <summary>
        /// One value per lunar year from 1900 (index = year - 1900). Bits 15 down to 4: months 1 to 12 (bit 16 - m
        /// for month m), set for 30 days; bits 3-0: the leap month, 0 for none; bit 16: the leap month has 30 days.
        /// 1933, 1996 and 2033 carry the astronomically correct values (1933: the sixth month begins on
        /// 23 July 1933; 1996: the sixth and eighth months begin on 16 July and 13 September 1996; 2033: the
        /// leap month follows the eleventh month).
        /// </summary>
        private static readonly int[] LunarDateArray =
        {
            0x4BD8, 0x4AE0, 0xA570, 0x54D5, 0xD260, 0xD950, 0x16554, 0x56A0, 0x9AD0, 0x55D2,  // 1900
            0x4AE0, 0xA5B6, 0xA4D0, 0xD250, 0x1D255, 0xB540, 0xD6A0, 0xADA2, 0x95B0, 0x14977, // 1910
            0x4970, 0xA4B0, 0xB4B5, 0x6A50, 0x6D40, 0x1AB54, 0x2B60, 0x9570, 0x52F2, 0x4970,  // 1920
            0x6566, 0xD4A0, 0xEA50, 0x16A95, 0x5AD0, 0x2B60, 0x186E3, 0x92E0, 0x1C8D7, 0xC950, // 1930
            0xD4A0, 0x1D8A6, 0xB550, 0x56A0, 0x1A5B4, 0x25D0, 0x92D0, 0xD2B2, 0xA950, 0xB557, // 1940
            0x6CA0, 0xB550, 0x15355, 0x4DA0, 0xA5B0, 0x14573, 0x52B0, 0xA9A8, 0xE950, 0x6AA0, // 1950
            0xAEA6, 0xAB50, 0x4B60, 0xAAE4, 0xA570, 0x5260, 0xF263, 0xD950, 0x5B57, 0x56A0,   // 1960
            0x96D0, 0x4DD5, 0x4AD0, 0xA4D0, 0xD4D4, 0xD250, 0xD558, 0xB540, 0xB6A0, 0x195A6,  // 1970
            0x95B0, 0x49B0, 0xA974, 0xA4B0, 0xB27A, 0x6A50, 0x6D40, 0xAF46, 0xAB60, 0x9570,   // 1980
            0x4AF5, 0x4970, 0x64B0, 0x74A3, 0xEA50, 0x6B58, 0x5AC0, 0xAB60, 0x96D5, 0x92E0,   // 1990
            0xC960, 0xD954, 0xD4A0, 0xDA50, 0x7552, 0x56A0, 0xABB7, 0x25D0, 0x92D0, 0xCAB5,   // 2000
            0xA950, 0xB4A0, 0xBAA4, 0xAD50, 0x55D9, 0x4BA0, 0xA5B0, 0x15176, 0x52B0, 0xA930,  // 2010
            0x7954, 0x6AA0, 0xAD50, 0x5B52, 0x4B60, 0xA6E6, 0xA4E0, 0xD260, 0xEA65, 0xD530,   // 2020
            0x5AA0, 0x76A3, 0x96D0, 0x4AFB, 0x4AD0, 0xA4D0, 0x1D0B6, 0xD250, 0xD520, 0xDD45,  // 2030
            0xB5A0, 0x56D0, 0x55B2, 0x49B0, 0xA577, 0xA4B0, 0xAA50, 0x1B255, 0x6D20, 0xADA0,  // 2040
            0x14B63,                                                                          // 2050
        };

        /// <summary>Minutes from the start of a year's solar-term cycle to each of the 24 terms.</summary>
        private static readonly int[] sTermInfo =
        {
            0, 21208, 42467, 63836, 85337, 107014, 128867, 150921, 173149, 195551, 218072, 240693,
            263343, 285989, 308563, 331033, 353350, 375494, 397447, 419210, 440795, 462224, 483532, 504758,
        };

        private static readonly string[] SolarTerm =
        {
            "小寒", "大寒", "立春", "雨水", "惊蛰", "春分", "清明", "谷雨", "立夏", "小满", "芒种", "夏至",
            "小暑", "大暑", "立秋", "处暑", "白露", "秋分", "寒露", "霜降", "立冬", "小雪", "大雪", "冬至",
        };

        private static readonly string[] s_LunarHolidayName =
        {
            "小寒", "大寒", "立春", "雨水", "惊蛰", "春分", "清明", "谷雨", "立夏", "小满", "芒种", "夏至",
            "小暑", "大暑", "立秋", "处暑", "白露", "秋分", "寒露", "霜降", "立冬", "小雪", "大雪", "冬至",
        };

        private static readonly string[] s_ConstellationName =
        {
            "白羊座", "金牛座", "双子座", "巨蟹座", "狮子座", "处女座", "天秤座", "天蝎座", "射手座", "摩羯座", "水瓶座", "双鱼座",
        };

        /// <summary>The 28 lunar mansions in their order: east (角 to 箕), north (斗 to 壁), west (奎 to 参), south (井 to 轸).</summary>
        private static readonly string[] s_ChineseConstellationName =
        {
            "角木蛟", "亢金龙", "氐土貉", "房日兔", "心月狐", "尾火虎", "箕水豹", "斗木獬", "牛金牛", "女土蝠",
            "虚日鼠", "危月燕", "室火猪", "壁水獝", "奎木狼", "娄金狗", "胃土彘", "昴日鸡", "毕月乌", "觜火猴",
            "参水猿", "井木犴", "鬼金羊", "柳土獐", "星日马", "张月鹿", "翼火蛇", "轸水蚓",
        };

        private const string ganStr = "甲乙丙丁戊己庚辛壬癸";
        private const string zhiStr = "子丑寅卯辰巳午未申酉戌亥";
        private const string animalStr = "鼠牛虎兔龙蛇马羊猴鸡狗猪";
        private const string nStr1 = "日一二三四五六七八九";
        private const string nStr2 = "初十廿卅";

        private static readonly string[] s_MonthString =
        {
            "出错", "正月", "二月", "三月", "四月", "五月", "六月", "七月", "八月", "九月", "十月", "十一月", "腊月",
        };

        private static readonly string[] s_WeekDayString =
        {
            "星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六",
        };

        /// <summary>Month-stem offsets by the year's stem: the stem of lunar month m is (offset + m) mod 10.</summary>
        private static readonly int[] s_MonthGanOffset = { 1, 3, 5, 7, -1, 1, 3, 5, 7, -1 };

        private static readonly SolarHolidayStruct[] sHolidayInfo =
        {
            new SolarHolidayStruct(1, 1, 1, "元旦"),
            new SolarHolidayStruct(2, 2, 0, "世界湿地日"),
            new SolarHolidayStruct(2, 10, 0, "国际气象节"),
            new SolarHolidayStruct(2, 14, 0, "情人节"),
            new SolarHolidayStruct(3, 1, 0, "国际海豹日"),
            new SolarHolidayStruct(3, 5, 0, "学雷锋纪念日"),
            new SolarHolidayStruct(3, 8, 0, "妇女节"),
            new SolarHolidayStruct(3, 12, 0, "植树节 孙中山逝世纪念日"),
            new SolarHolidayStruct(3, 14, 0, "国际警察日"),
            new SolarHolidayStruct(3, 15, 0, "消费者权益日"),
            new SolarHolidayStruct(3, 17, 0, "中国国医节 国际航海日"),
            new SolarHolidayStruct(3, 21, 0, "世界森林日 消除种族歧视国际日 世界儿歌日"),
            new SolarHolidayStruct(3, 22, 0, "世界水日"),
            new SolarHolidayStruct(3, 24, 0, "世界防治结核病日"),
            new SolarHolidayStruct(4, 1, 0, "愚人节"),
            new SolarHolidayStruct(4, 7, 0, "世界卫生日"),
            new SolarHolidayStruct(4, 22, 0, "世界地球日"),
            new SolarHolidayStruct(5, 1, 1, "劳动节"),
            new SolarHolidayStruct(5, 2, 1, "劳动节假日"),
            new SolarHolidayStruct(5, 3, 1, "劳动节假日"),
            new SolarHolidayStruct(5, 4, 0, "青年节"),
            new SolarHolidayStruct(5, 8, 0, "世界红十字日"),
            new SolarHolidayStruct(5, 12, 0, "国际护士节"),
            new SolarHolidayStruct(5, 31, 0, "世界无烟日"),
            new SolarHolidayStruct(6, 1, 0, "国际儿童节"),
            new SolarHolidayStruct(6, 5, 0, "世界环境保护日"),
            new SolarHolidayStruct(6, 26, 0, "国际禁毒日"),
            new SolarHolidayStruct(7, 1, 0, "建党节 香港回归纪念 世界建筑日"),
            new SolarHolidayStruct(7, 11, 0, "世界人口日"),
            new SolarHolidayStruct(8, 1, 0, "建军节"),
            new SolarHolidayStruct(8, 8, 0, "中国男子节 父亲节"),
            new SolarHolidayStruct(8, 15, 0, "抗日战争胜利纪念"),
            new SolarHolidayStruct(9, 9, 0, "  逝世纪念"),
            new SolarHolidayStruct(9, 10, 0, "教师节"),
            new SolarHolidayStruct(9, 18, 0, "九·一八事变纪念日"),
            new SolarHolidayStruct(9, 20, 0, "国际爱牙日"),
            new SolarHolidayStruct(9, 27, 0, "世界旅游日"),
            new SolarHolidayStruct(9, 28, 0, "孔子诞辰"),
            new SolarHolidayStruct(10, 1, 1, "国庆节 国际音乐日"),
            new SolarHolidayStruct(10, 2, 1, "国庆节假日"),
            new SolarHolidayStruct(10, 3, 1, "国庆节假日"),
            new SolarHolidayStruct(10, 6, 0, "老人节"),
            new SolarHolidayStruct(10, 24, 0, "联合国日"),
            new SolarHolidayStruct(11, 10, 0, "世界青年节"),
            new SolarHolidayStruct(11, 12, 0, "孙中山诞辰纪念"),
            new SolarHolidayStruct(12, 1, 0, "世界艾滋病日"),
            new SolarHolidayStruct(12, 3, 0, "世界残疾人日"),
            new SolarHolidayStruct(12, 20, 0, "澳门回归纪念"),
            new SolarHolidayStruct(12, 24, 0, "平安夜"),
            new SolarHolidayStruct(12, 25, 0, "圣诞节"),
            new SolarHolidayStruct(12, 26, 0, " 诞辰纪念"),
        };

        private static readonly LunarHolidayStruct[] lHolidayInfo =
        {
            new LunarHolidayStruct(1, 1, 1, "春节"),
            new LunarHolidayStruct(1, 15, 0, "元宵节"),
            new LunarHolidayStruct(5, 5, 0, "端午节"),
            new LunarHolidayStruct(7, 7, 0, "七夕情人节"),
            new LunarHolidayStruct(7, 15, 0, "中元节 盂兰盆节"),
            new LunarHolidayStruct(8, 15, 0, "中秋节"),
            new LunarHolidayStruct(9, 9, 0, "重阳节"),
            new LunarHolidayStruct(12, 8, 0, "腊八节"),
            new LunarHolidayStruct(12, 23, 0, "北方小年(扫房)"),
            new LunarHolidayStruct(12, 24, 0, "南方小年(掸尘)"),
        };

        private static readonly WeekHolidayStruct[] wHolidayInfo =
        {
            new WeekHolidayStruct(5, 2, 1, "母亲节"),
            new WeekHolidayStruct(5, 3, 1, "全国助残日"),
            new WeekHolidayStruct(6, 3, 1, "父亲节"),
            new WeekHolidayStruct(9, 3, 3, "国际和平日"),
            new WeekHolidayStruct(9, 4, 1, "国际聋人节"),
            new WeekHolidayStruct(10, 1, 2, "国际住房日"),
            new WeekHolidayStruct(10, 1, 4, "国际减轻自然灾害日"),
            new WeekHolidayStruct(11, 4, 5, "感恩节"),
        };

        #endregion

        #region construction

        /// <summary>The date of a Gregorian date and time (time of day kept for <see cref="ChineseHour"/>).</summary>
        /// <exception cref="ChineseCalendarException">The day lies outside <see cref="MinDay"/> to <see cref="MaxDay"/>.</exception>
        public ChineseCalendar(DateTime dt)
        {
            CheckDateLimit(dt);

            m_Date = dt.Date;
            m_Datetime = dt;

            int offset = (m_Date - MinDay).Days;

            int year = MinYear;
            while (year < MaxYear)
            {
                int yearDays = GetChineseYearDays(year);
                if (offset - yearDays < 1)
                {
                    break;
                }
                offset -= yearDays;
                year++;
            }
            m_CYear = year;

            int leap = GetChineseLeapMonth(m_CYear);
            m_CIsLeapYear = leap > 0;
            m_CIsLeapMonth = false;

            bool leapTaken = false;
            int month = 1;
            int prev = offset;
            while (month <= 12)
            {
                int monthDays;
                if (leap > 0 && month == leap + 1 && !leapTaken)
                {
                    // the leap month comes between regular months leap and leap + 1
                    leapTaken = true;
                    m_CIsLeapMonth = true;
                    monthDays = GetChineseLeapMonthDays(m_CYear);
                    m_CMonth = leap;
                }
                else
                {
                    m_CIsLeapMonth = false;
                    monthDays = GetChineseMonthDays(m_CYear, month);
                    m_CMonth = month;
                    month++;
                }

                prev = offset;
                offset -= monthDays;
                if (offset <= 0)
                {
                    break;
                }
            }

            m_CDay = prev;
        }

        /// <summary>The date of a lunar date; <paramref name="leapMonthFlag"/> selects the leap month of that number.</summary>
        /// <exception cref="ChineseCalendarException">The lunar date does not exist or is outside 1900 to 2050.</exception>
        public ChineseCalendar(int cy, int cm, int cd, bool leapMonthFlag)
        {
            CheckChineseDateLimit(cy, cm, cd, leapMonthFlag);

            int sum = 0;
            for (int year = MinYear; year < cy; year++)
            {
                sum += GetChineseYearDays(year);
            }
            for (int month = 1; month < cm; month++)
            {
                sum += GetChineseMonthDays(cy, month);
            }

            int leap = GetChineseLeapMonth(cy);
            m_CIsLeapYear = leap != 0;
            m_CIsLeapMonth = cm == leap && leapMonthFlag;

            if (leap > 0 && leap < cm)
            {
                sum += GetChineseLeapMonthDays(cy);
            }
            else if (leap == cm && m_CIsLeapMonth)
            {
                // the regular month of the same number comes first
                sum += GetChineseMonthDays(cy, cm);
            }

            int monthDays = m_CIsLeapMonth ? GetChineseLeapMonthDays(cy) : GetChineseMonthDays(cy, cm);
            if (cd > monthDays)
            {
                throw new ChineseCalendarException("不合法的农历日期");
            }

            m_CYear = cy;
            m_CMonth = cm;
            m_CDay = cd;
            m_Date = MinDay.AddDays(sum + cd);
        }

        #endregion

        #region operations

        /// <summary>A new instance for the following Gregorian day.</summary>
        public ChineseCalendar NextDay() => new ChineseCalendar(m_Date.AddDays(1));

        /// <summary>A new instance for the preceding Gregorian day.</summary>
        public ChineseCalendar PervDay() => new ChineseCalendar(m_Date.AddDays(-1));

        /// <summary>
        /// The stem and branch of the double hour of <paramref name="dateTime"/> (23:00 is still 亥, 23:01 is 子),
        /// the stem counted from this instance's day stem.
        /// </summary>
        public string GetChineseHour(DateTime dateTime)
        {
            int hour = dateTime.Hour;
            if (dateTime.Minute != 0)
            {
                hour++;
            }
            int zhiIndex = hour < 24 ? hour / 2 : 0;

            int dayGan = ganZhiDayIndex() % 10;
            int start = 2 * dayGan % 10;
            return ganStr[(start + zhiIndex) % 10].ToString() + zhiStr[zhiIndex];
        }

        #endregion

        #region properties

        /// <summary>The Gregorian date; setting it changes only the date, not the lunar fields.</summary>
        public DateTime Date
        {
            get => m_Date;
            set => m_Date = value.Date;
        }

        public DayOfWeek WeekDay => m_Date.DayOfWeek;

        public string WeekDayStr => s_WeekDayString[(int)m_Date.DayOfWeek];

        /// <summary>公元 and the long date text of the current culture.</summary>
        public string DateString => "公元" + m_Date.ToLongDateString();

        /// <summary>Whether the Gregorian year is a leap year.</summary>
        public bool IsLeapYear => DateTime.IsLeapYear(m_Date.Year);

        /// <summary>The lunar mansion of the day.</summary>
        public string ChineseConstellation
        {
            get
            {
                int offset = (m_Date - ChineseConstellationReferDay).Days;
                return s_ChineseConstellationName[floorMod(offset, 28)];
            }
        }

        /// <summary>The double hour of the time given at construction.</summary>
        public string ChineseHour => GetChineseHour(m_Datetime);

        public bool IsChineseLeapMonth => m_CIsLeapMonth;

        public bool IsChineseLeapYear => m_CIsLeapYear;

        public int ChineseDay => m_CDay;

        /// <summary>初一 ... 三十; empty for day 0.</summary>
        public string ChineseDayString
        {
            get
            {
                switch (m_CDay)
                {
                    case 0:
                        return "";
                    case 10:
                        return "初十";
                    case 20:
                        return "二十";
                    case 30:
                        return "三十";
                    default:
                        return nStr2[m_CDay / 10].ToString() + nStr1[m_CDay % 10];
                }
            }
        }

        public int ChineseMonth => m_CMonth;

        public string ChineseMonthString => s_MonthString[m_CMonth];

        public int ChineseYear => m_CYear;

        /// <summary>The lunar year digit by digit (二零二零年).</summary>
        public string ChineseYearString
        {
            get
            {
                string digits = m_CYear.ToString(CultureInfo.InvariantCulture);
                string text = "";
                for (int i = 0; i < 4 && i < digits.Length; i++)
                {
                    text += ConvertNumToChineseNum(digits[i]);
                }
                return text + "年";
            }
        }

        /// <summary>农历 + year + (闰) + month + day.</summary>
        public string ChineseDateString =>
            "农历" + ChineseYearString + (m_CIsLeapMonth ? "闰" : "") + ChineseMonthString + ChineseDayString;

        /// <summary>The solar term falling on this day, or empty.</summary>
        public string ChineseTwentyFourDay
        {
            get
            {
                for (int i = 0; i < 24; i++)
                {
                    if (solarTermDate(m_Date.Year, i).DayOfYear == m_Date.DayOfYear)
                    {
                        return SolarTerm[i];
                    }
                }
                return "";
            }
        }

        /// <summary>The latest earlier solar term of the same year as "name[yyyy-MM-dd]", or empty.</summary>
        public string ChineseTwentyFourPrevDay
        {
            get
            {
                for (int i = 23; i >= 0; i--)
                {
                    DateTime term = solarTermDate(m_Date.Year, i);
                    if (term.DayOfYear < m_Date.DayOfYear)
                    {
                        return termText(i, term);
                    }
                }
                return "";
            }
        }

        /// <summary>The earliest later solar term of the same year as "name[yyyy-MM-dd]", or empty.</summary>
        public string ChineseTwentyFourNextDay
        {
            get
            {
                for (int i = 0; i < 24; i++)
                {
                    DateTime term = solarTermDate(m_Date.Year, i);
                    if (term.DayOfYear > m_Date.DayOfYear)
                    {
                        return termText(i, term);
                    }
                }
                return "";
            }
        }

        /// <summary>The Western zodiac sign.</summary>
        public string Constellation
        {
            get
            {
                int v = m_Date.Month * 100 + m_Date.Day;
                if (v >= 321 && v <= 419) return s_ConstellationName[0];
                if (v >= 420 && v <= 520) return s_ConstellationName[1];
                if (v >= 521 && v <= 620) return s_ConstellationName[2];
                if (v >= 621 && v <= 722) return s_ConstellationName[3];
                if (v >= 723 && v <= 822) return s_ConstellationName[4];
                if (v >= 823 && v <= 922) return s_ConstellationName[5];
                if (v >= 923 && v <= 1022) return s_ConstellationName[6];
                if (v >= 1023 && v <= 1121) return s_ConstellationName[7];
                if (v >= 1122 && v <= 1221) return s_ConstellationName[8];
                if (v < 120 || v > 1221) return s_ConstellationName[9];
                if (v >= 120 && v <= 218) return s_ConstellationName[10];
                return s_ConstellationName[11];
            }
        }

        /// <summary>1 (鼠) to 12 (猪): the animal of the lunar year.</summary>
        public int Animal => floorMod(m_CYear - AnimalStartYear, 12) + 1;

        /// <summary>The animal of the lunar year.</summary>
        public string AnimalString => animalStr[floorMod(m_CYear - AnimalStartYear, 12)].ToString();

        public string GanZhiYearString
        {
            get
            {
                int k = floorMod(m_CYear - GanZhiStartYear, 60);
                return ganStr[k % 10].ToString() + zhiStr[k % 12] + "年";
            }
        }

        public string GanZhiMonthString
        {
            get
            {
                string zhi = zhiStr[(m_CMonth <= 10 ? m_CMonth + 12 : m_CMonth) - 11].ToString();
                int yearGan = floorMod(m_CYear - GanZhiStartYear, 60) % 10;
                int gan = floorMod(s_MonthGanOffset[yearGan] + m_CMonth, 10);
                return ganStr[gan] + zhi + "月";
            }
        }

        public string GanZhiDayString
        {
            get
            {
                int d = ganZhiDayIndex();
                return ganStr[d % 10].ToString() + zhiStr[d % 12] + "日";
            }
        }

        public string GanZhiDateString => GanZhiYearString + GanZhiMonthString + GanZhiDayString;

        /// <summary>The lunar holiday of the day (除夕 on the last day of the twelfth month), or empty.</summary>
        public string ChineseCalendarHoliday
        {
            get
            {
                if (m_CIsLeapMonth)
                {
                    return "";
                }
                string name = "";
                foreach (LunarHolidayStruct holiday in lHolidayInfo)
                {
                    if (holiday.Month == m_CMonth && holiday.Day == m_CDay)
                    {
                        name = holiday.HolidayName;
                        break;
                    }
                }
                if (m_CMonth == 12 && m_CDay == GetChineseMonthDays(m_CYear, 12))
                {
                    name = "除夕";
                }
                return name;
            }
        }

        /// <summary>The holiday on this n-th weekday of the month, or empty.</summary>
        public string WeekDayHoliday
        {
            get
            {
                foreach (WeekHolidayStruct holiday in wHolidayInfo)
                {
                    if (CompareWeekDayHoliday(m_Date, holiday.Month, holiday.WeekAtMonth, holiday.WeekDay))
                    {
                        return holiday.HolidayName;
                    }
                }
                return "";
            }
        }

        /// <summary>The Gregorian holiday of the day, or empty.</summary>
        public string DateHoliday
        {
            get
            {
                foreach (SolarHolidayStruct holiday in sHolidayInfo)
                {
                    if (holiday.Month == m_Date.Month && holiday.Day == m_Date.Day)
                    {
                        return holiday.HolidayName;
                    }
                }
                return "";
            }
        }

        #endregion

        #region helpers

        /// <summary>Days of lunar year <paramref name="year"/> (1900-2050).</summary>
        public static int GetChineseYearDays(int year)
        {
            int info = yearInfo(year);
            int sum = 348;
            for (int bit = 15; bit >= 4; bit--)
            {
                if (BitTest32(info, bit))
                {
                    sum++;
                }
            }
            return sum + GetChineseLeapMonthDays(year);
        }

        /// <summary>The number of the year's leap month, 0 for none.</summary>
        public static int GetChineseLeapMonth(int year) => yearInfo(year) & 0xF;

        /// <summary>Days of the year's leap month, 0 for none.</summary>
        public static int GetChineseLeapMonthDays(int year)
        {
            if (GetChineseLeapMonth(year) == 0)
            {
                return 0;
            }
            return BitTest32(yearInfo(year), 16) ? 30 : 29;
        }

        /// <summary>Days of regular month <paramref name="month"/> (1-12).</summary>
        public static int GetChineseMonthDays(int year, int month)
        {
            if (month < 1 || month > 12)
            {
                throw new ArgumentOutOfRangeException(nameof(month), month, "A lunar month is 1 to 12.");
            }
            return BitTest32(yearInfo(year) & 0xFFFF, 16 - month) ? 30 : 29;
        }

        /// <summary>Whether bit <paramref name="bitpostion"/> (0-31) of <paramref name="num"/> is set.</summary>
        public static bool BitTest32(int num, int bitpostion)
        {
            if (bitpostion > 31 || bitpostion < 0)
            {
                throw new ChineseCalendarException("Error Param: bitpostion[0-31]:" + bitpostion.ToString(CultureInfo.InvariantCulture));
            }
            int bit = 1 << bitpostion;
            return (num & bit) != 0;
        }

        /// <summary>A digit character as a Chinese numeral (零 ... 九); anything else as empty.</summary>
        public static string ConvertNumToChineseNum(char c)
        {
            if (c < '0' || c > '9')
            {
                return "";
            }
            return HZNum[c - '0'].ToString();
        }

        /// <summary>1 (Sunday) to 7 (Saturday); 0 for anything else.</summary>
        public static int ConvertDayOfWeek(DayOfWeek dayOfWeek)
        {
            int d = (int)dayOfWeek;
            return d >= 0 && d <= 6 ? d + 1 : 0;
        }

        /// <summary>
        /// Whether <paramref name="date"/> is the <paramref name="week"/>-th weekday <paramref name="day"/>
        /// (1 = Sunday) of Gregorian month <paramref name="month"/>.
        /// </summary>
        public static bool CompareWeekDayHoliday(DateTime date, int month, int week, int day)
        {
            if (date.Month != month)
            {
                return false;
            }
            if (ConvertDayOfWeek(date.DayOfWeek) != day)
            {
                return false;
            }
            return (date.Day - 1) / 7 + 1 == week;
        }

        /// <summary>Raises 超出可转换的日期 for a day outside <see cref="MinDay"/> to <see cref="MaxDay"/>.</summary>
        public static void CheckDateLimit(DateTime dt)
        {
            if (dt.Date < MinDay || dt.Date > MaxDay)
            {
                throw new ChineseCalendarException("超出可转换的日期");
            }
        }

        /// <summary>Raises 非法农历日期 for a lunar date outside the covered years or a missing leap month.</summary>
        public static void CheckChineseDateLimit(int year, int month, int day, bool leapMonth)
        {
            if (year < MinYear || year > MaxYear)
            {
                throw new ChineseCalendarException("非法农历日期");
            }
            if (month < 1 || month > 12)
            {
                throw new ChineseCalendarException("非法农历日期");
            }
            if (day < 1 || day > 30)
            {
                throw new ChineseCalendarException("非法农历日期");
            }
            if (leapMonth && GetChineseLeapMonth(year) != month)
            {
                throw new ChineseCalendarException("非法农历日期");
            }
        }

        private static int yearInfo(int year)
        {
            if (year < MinYear || year > MaxYear)
            {
                throw new ArgumentOutOfRangeException(nameof(year), year, "Lunar years 1900 to 2050 are covered.");
            }
            return LunarDateArray[year - MinYear];
        }

        private static DateTime solarTermDate(int year, int term)
        {
            DateTime baseDateAndTime = new DateTime(1900, 1, 6, 2, 5, 0);
            double minutes = 525948.76 * (year - 1900) + sTermInfo[term];
            return baseDateAndTime.AddMinutes(minutes);
        }

        private static string termText(int term, DateTime date) =>
            string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", SolarTerm[term], date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

        private int ganZhiDayIndex() => floorMod((m_Date - GanZhiStartDay).Days, 60);

        private static int floorMod(int value, int modulus)
        {
            int r = value % modulus;
            return r < 0 ? r + modulus : r;
        }

        #endregion
    }
}
