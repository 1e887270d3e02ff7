/*
 * Checks ChineseCalendar, which converts between Gregorian and lunar dates and derives names,
 * holidays, solar terms and star signs from them. An instance is made either from a DateTime,
 * accepted from MinDay to the end of 2049, or from a lunar year, month, day and leap flag,
 * accepted for lunar years 1900 to 2050. Dates outside these ranges, and lunar dates that do not
 * exist, throw ChineseCalendarException. Expected texts are compared exactly, so a change to a
 * name, a space or a message in the class must be matched here.
 */
using yangliToyinli;

namespace Kelvane.Tests.Calendar;

public class ChineseCalendarTests
{
    /// <summary>
    /// Without a time the instance stands at midnight, which matters only to the double-hour tests.
    /// </summary>
    private static ChineseCalendar day(int y, int m, int d, int hour = 0, int minute = 0) =>
        new ChineseCalendar(new DateTime(y, m, d, hour, minute, 0));

    [Fact]
    public void FirstDaysOfTheRange()
    {
        var first = day(1900, 1, 31);
        // The last value speaks of the lunar year: 1900 has a leap eighth month, though it is not
        // a leap year in the Gregorian calendar.
        Assert.Equal((1900, 1, 1, false, true), (first.ChineseYear, first.ChineseMonth, first.ChineseDay, first.IsChineseLeapMonth, first.IsChineseLeapYear));
        Assert.Equal("农历一九零零年正月初一", first.ChineseDateString);

        // the day before lunar 1900-01-01 is reported as month 1, day 0
        var min = new ChineseCalendar(ChineseCalendar.MinDay);
        Assert.Equal((1900, 1, 0), (min.ChineseYear, min.ChineseMonth, min.ChineseDay));
        Assert.Equal("", min.ChineseDayString);
    }

    [Fact]
    public void YearTableHelpers()
    {
        // The year's length includes its leap month: 355 days in the twelve regular months plus 29
        // make 384.
        Assert.Equal(384, ChineseCalendar.GetChineseYearDays(1900));
        Assert.Equal(8, ChineseCalendar.GetChineseLeapMonth(1900));
        Assert.Equal(29, ChineseCalendar.GetChineseLeapMonthDays(1900));
        // Zero stands for "no leap month", both as the month number and as its length.
        Assert.Equal(0, ChineseCalendar.GetChineseLeapMonth(2021));
        Assert.Equal(0, ChineseCalendar.GetChineseLeapMonthDays(2021));
        Assert.Equal(354, ChineseCalendar.GetChineseYearDays(2021));
        Assert.Equal(30, ChineseCalendar.GetChineseMonthDays(2020, 2));
        Assert.Equal(29, ChineseCalendar.GetChineseMonthDays(2020, 1));
    }

    /// <summary>
    /// The second row is the day before MinDay and the third is the day after the last accepted
    /// date, so both edges are tested at one day's distance.
    /// </summary>
    [Theory]
    [InlineData(1899, 12, 31)]
    [InlineData(1900, 1, 29)]
    [InlineData(2050, 1, 1)]
    public void GregorianDateOutsideRangeIsRefused(int y, int m, int d)
    {
        var e = Assert.Throws<ChineseCalendarException>(() => new ChineseCalendar(new DateTime(y, m, d)));
        Assert.Equal("超出可转换的日期", e.Message);
    }

    [Fact]
    public void LastDayIsAcceptedAtAnyTimeAndHasNoNextDay()
    {
        // The time of day does not count against the upper limit, and Date drops it.
        var last = day(2049, 12, 31, 22, 30);
        Assert.Equal(new DateTime(2049, 12, 31), last.Date);
        Assert.Equal((2049, 12, 7), (last.ChineseYear, last.ChineseMonth, last.ChineseDay));
        // Stepping past either end goes through the same range check as construction, so it throws
        // instead of returning a date out of range.
        Assert.Throws<ChineseCalendarException>(() => last.NextDay());
        Assert.Equal(new DateTime(2049, 12, 30), last.PervDay().Date);
        Assert.Throws<ChineseCalendarException>(() => new ChineseCalendar(ChineseCalendar.MinDay).PervDay());
    }

    /// <summary>
    /// In 2020 the regular fourth month starts on April 23 and has 30 days, so its leap month
    /// starts on May 23; that one has 29 days, which puts the fifth month on June 21. The last row
    /// lands in 2051: the Gregorian limit of 2049 does not bind lunar input.
    /// </summary>
    [Theory]
    [InlineData(2020, 4, 1, true, 2020, 5, 23)]   // 2020's leap month is the fourth
    [InlineData(2020, 4, 1, false, 2020, 4, 23)]
    [InlineData(2020, 5, 1, false, 2020, 6, 21)]
    [InlineData(2020, 4, 29, true, 2020, 6, 20)]  // the leap month has 29 days
    [InlineData(1900, 8, 1, true, 1900, 9, 24)]
    [InlineData(2050, 12, 29, false, 2051, 2, 10)]
    public void LunarDateToGregorian(int cy, int cm, int cd, bool leap, int y, int m, int d)
    {
        var c = new ChineseCalendar(cy, cm, cd, leap);
        Assert.Equal(new DateTime(y, m, d), c.Date);
        Assert.Equal((cy, cm, cd, leap), (c.ChineseYear, c.ChineseMonth, c.ChineseDay, c.IsChineseLeapMonth));
    }

    /// <summary>
    /// Two messages tell the cases apart. The first is for values that fit no lunar date, such as
    /// month 13, day 31 or a leap month the year lacks; the second is for a day 30 in a month that
    /// has only 29. That is why days 30 and 31 of the same month give different texts.
    /// </summary>
    [Theory]
    [InlineData(2020, 5, 1, true, "非法农历日期")]   // 2020 has no leap fifth month
    [InlineData(2021, 4, 1, true, "非法农历日期")]   // 2021 has no leap month
    [InlineData(1899, 1, 1, false, "非法农历日期")]
    [InlineData(2051, 1, 1, false, "非法农历日期")]
    [InlineData(2020, 0, 1, false, "非法农历日期")]
    [InlineData(2020, 13, 1, false, "非法农历日期")]
    [InlineData(2020, 1, 0, false, "非法农历日期")]
    [InlineData(2020, 1, 31, false, "非法农历日期")]
    [InlineData(2020, 4, 30, true, "不合法的农历日期")]  // leap fourth month of 2020 has 29 days
    [InlineData(2020, 1, 30, false, "不合法的农历日期")] // first month of 2020 has 29 days
    public void ImpossibleLunarDateIsRefused(int cy, int cm, int cd, bool leap, string text)
    {
        var e = Assert.Throws<ChineseCalendarException>(() => new ChineseCalendar(cy, cm, cd, leap));
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void CorrectedYears()
    {
        // 2033: the leap month follows the eleventh month
        Assert.Equal(11, ChineseCalendar.GetChineseLeapMonth(2033));
        // The leap month is reported with the number of the month it follows, so this day is month
        // 11 again with the leap flag set.
        var leap2033 = day(2033, 12, 22);
        Assert.Equal((2033, 11, 1, true), (leap2033.ChineseYear, leap2033.ChineseMonth, leap2033.ChineseDay, leap2033.IsChineseLeapMonth));
        Assert.Equal(new DateTime(2033, 8, 25), new ChineseCalendar(2033, 8, 1, false).Date);
        Assert.Throws<ChineseCalendarException>(() => new ChineseCalendar(2033, 7, 1, true));

        // 1933 and 1996: months begin on the day of the new moon
        Assert.Equal(new DateTime(1933, 7, 23), new ChineseCalendar(1933, 6, 1, false).Date);
        Assert.Equal(new DateTime(1996, 7, 16), new ChineseCalendar(1996, 6, 1, false).Date);
        // This is the fifteenth of the eighth lunar month, so the holiday is right only if the
        // months before it start on the right days.
        Assert.Equal("中秋节", day(1996, 9, 27).ChineseCalendarHoliday);
    }

    /// <summary>
    /// The mansions repeat every 28 days: August 16, September 13 and October 11 of 2007 are 28
    /// days apart and share one name. The 1900 row checks the count far from the others.
    /// </summary>
    [Theory]
    [InlineData(2007, 9, 12, "轸水蚓")]
    [InlineData(2007, 9, 13, "角木蛟")]
    [InlineData(2007, 9, 14, "亢金龙")]
    [InlineData(2007, 9, 15, "氐土貉")]   // 氐 follows 亢
    [InlineData(2007, 9, 22, "女土蝠")]   // 女 lies between 牛 and 虚
    [InlineData(2007, 9, 21, "牛金牛")]
    [InlineData(2007, 9, 23, "虚日鼠")]
    [InlineData(2007, 10, 11, "角木蛟")]
    [InlineData(2007, 8, 16, "角木蛟")]
    [InlineData(1900, 2, 1, "斗木獬")]
    public void LunarMansion(int y, int m, int d, string expected)
    {
        Assert.Equal(expected, day(y, m, d).ChineseConstellation);
    }

    [Fact]
    public void LunarMansionElementsFollowTheWeekdays()
    {
        // the second character of a mansion names the planet of its weekday: 日 Sunday, 月 Monday ... 土 Saturday
        const string planets = "日月火水木金土";
        // These 28 days are one full round, so each mansion comes up once.
        for (DateTime d = new DateTime(2026, 1, 1); d < new DateTime(2026, 1, 29); d = d.AddDays(1))
        {
            // DayOfWeek starts with Sunday as 0, which matches the order of the characters in
            // planets.
            Assert.Equal(planets[(int)d.DayOfWeek], new ChineseCalendar(d).ChineseConstellation[1]);
        }
    }

    /// <summary>
    /// A double hour runs up to and including the full odd hour: 1:00 is still the first one and
    /// 1:01 the second. From 23:01 the first double hour returns, with the stem of the same day and
    /// not of the next.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "甲子")]
    [InlineData(0, 59, "甲子")]
    [InlineData(1, 0, "甲子")]
    [InlineData(1, 1, "乙丑")]
    [InlineData(11, 30, "庚午")]
    [InlineData(12, 0, "庚午")]
    [InlineData(23, 0, "乙亥")]
    [InlineData(23, 1, "甲子")]
    public void DoubleHourOfAJiaDay(int hour, int minute, string expected)
    {
        // 1949-10-01 is a 甲子 day
        var c = day(1949, 10, 1, hour, minute);
        Assert.Equal("甲子日", c.GanZhiDayString);
        Assert.Equal(expected, c.ChineseHour);
    }

    [Fact]
    public void DoubleHourStemFollowsTheDayStem()
    {
        // 1949-10-02 is an 乙丑 day: its 子 hour is 丙子
        var c = day(1949, 10, 2);
        Assert.Equal("乙丑日", c.GanZhiDayString);
        Assert.Equal("丙子", c.ChineseHour);
        // The hour comes from the argument and the stem from c's own day: counting on from 丙子, the
        // third double hour, which holds 4:00, is 戊寅. The date in the argument plays no part.
        Assert.Equal("戊寅", c.GetChineseHour(new DateTime(2000, 1, 1, 4, 0, 0)));
    }

    /// <summary>
    /// On a term's own day the previous and next terms leave that day out. The search stays within
    /// the Gregorian year, so January 2 has no previous term and December 21 and 25 have no next
    /// one.
    /// </summary>
    [Theory]
    [InlineData(2020, 4, 4, "清明", "春分[2020-03-20]", "谷雨[2020-04-19]")]
    [InlineData(2020, 4, 5, "", "清明[2020-04-04]", "谷雨[2020-04-19]")]
    [InlineData(2020, 1, 2, "", "", "小寒[2020-01-06]")]
    [InlineData(2020, 12, 21, "冬至", "大雪[2020-12-06]", "")]
    [InlineData(2020, 12, 25, "", "冬至[2020-12-21]", "")]
    public void SolarTerms(int y, int m, int d, string term, string prev, string next)
    {
        var c = day(y, m, d);
        Assert.Equal(term, c.ChineseTwentyFourDay);
        Assert.Equal(prev, c.ChineseTwentyFourPrevDay);
        Assert.Equal(next, c.ChineseTwentyFourNextDay);
    }

    /// <summary>
    /// Lunar 2020 begins on January 25, so the first two rows are neighbouring days with different
    /// years, months and animals. Year and month names change with the lunar date, not with a solar
    /// term.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 25, "庚子年", "戊寅月", 1, "鼠")]
    [InlineData(2020, 1, 24, "己亥年", "丁丑月", 12, "猪")]  // the animal follows the lunar year
    [InlineData(1984, 2, 2, "甲子年", "丙寅月", 1, "鼠")]
    [InlineData(1900, 1, 31, "庚子年", "戊寅月", 1, "鼠")]
    [InlineData(2028, 2, 1, "戊申年", "甲寅月", 9, "猴")]
    public void YearAndMonthNames(int y, int m, int d, string ganZhiYear, string ganZhiMonth, int animal, string animalName)
    {
        var c = day(y, m, d);
        Assert.Equal(ganZhiYear, c.GanZhiYearString);
        Assert.Equal(ganZhiMonth, c.GanZhiMonthString);
        // Animals count from 1 (鼠) to 12 (猪).
        Assert.Equal(animal, c.Animal);
        Assert.Equal(animalName, c.AnimalString);
        // The full text is the three parts joined without a separator.
        Assert.Equal(ganZhiYear + ganZhiMonth + c.GanZhiDayString, c.GanZhiDateString);
    }

    [Fact]
    public void LunarDateTexts()
    {
        // The leap mark 闰 appears only in the full date text; ChineseMonthString gives plain 四月
        // for the leap month too.
        var leap = new ChineseCalendar(2020, 4, 21, true);
        Assert.Equal("农历二零二零年闰四月廿一", leap.ChineseDateString);
        Assert.Equal(("二零二零年", "四月", "廿一"), (leap.ChineseYearString, leap.ChineseMonthString, leap.ChineseDayString));
        // The tenth, twentieth and thirtieth have forms of their own (初十, 二十, 三十), so each gets a
        // line here.
        Assert.Equal("农历二零二零年腊月三十", new ChineseCalendar(2020, 12, 30, false).ChineseDateString);
        Assert.Equal("农历二零二零年十一月二十", new ChineseCalendar(2020, 11, 20, false).ChineseDateString);
        Assert.Equal("农历二零二零年十月初十", new ChineseCalendar(2020, 10, 10, false).ChineseDateString);

        var saturday = day(2020, 1, 25);
        Assert.Equal((DayOfWeek.Saturday, "星期六"), (saturday.WeekDay, saturday.WeekDayStr));
        Assert.StartsWith("公元", saturday.DateString);
        Assert.True(saturday.IsLeapYear);
        Assert.False(day(2021, 1, 1).IsLeapYear);
    }

    /// <summary>
    /// New Year's Eve is the last day of the twelfth month, whatever its length. The rows therefore
    /// try day 29 both in a 30-day month, where it is no holiday, and in a 29-day month, where it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, 24, "除夕")]                 // 30th of a 30-day twelfth month
    [InlineData(2020, 1, 17, "北方小年(扫房)")]
    [InlineData(2020, 1, 25, "春节")]
    [InlineData(2020, 10, 1, "中秋节")]
    [InlineData(2021, 2, 10, "")]                     // 29th of a 30-day twelfth month
    [InlineData(2022, 1, 31, "除夕")]                 // 29th of a 29-day twelfth month
    [InlineData(2022, 1, 30, "")]
    [InlineData(2006, 7, 31, "七夕情人节")]
    [InlineData(2006, 8, 30, "")]                     // the same day of the leap seventh month
    public void LunarHolidays(int y, int m, int d, string expected)
    {
        Assert.Equal(expected, day(y, m, d).ChineseCalendarHoliday);
    }

    [Fact]
    public void NoLunarHolidayInALeapMonth()
    {
        // 2006 has a leap seventh month: its seventh day is not 七夕
        var c = new ChineseCalendar(2006, 7, 7, true);
        Assert.Equal(new DateTime(2006, 8, 30), c.Date);
        Assert.Equal("", c.ChineseCalendarHoliday);
    }

    /// <summary>
    /// Spaces inside and before the expected names are part of the returned text.
    /// </summary>
    [Theory]
    [InlineData(2020, 10, 1, "国庆节 国际音乐日")]
    [InlineData(2020, 9, 9, "  逝世纪念")]
    [InlineData(2020, 12, 26, " 诞辰纪念")]
    [InlineData(2020, 1, 1, "元旦")]
    [InlineData(2020, 1, 2, "")]
    public void GregorianHolidays(int y, int m, int d, string expected)
    {
        Assert.Equal(expected, day(y, m, d).DateHoliday);
    }

    /// <summary>
    /// A holiday is found by counting its weekday within the month, not by calendar weeks. May 2020
    /// has Sundays on 3, 10 and 17, so the 10th is the second; October 5 is the first Monday
    /// although the month began on a Thursday.
    /// </summary>
    [Theory]
    [InlineData(2020, 5, 10, "母亲节")]      // second Sunday of May
    [InlineData(2020, 5, 3, "")]             // first Sunday of May
    [InlineData(2020, 5, 17, "全国助残日")]
    [InlineData(2020, 11, 26, "感恩节")]     // fourth Thursday of November
    [InlineData(2020, 11, 19, "")]
    [InlineData(2020, 10, 5, "国际住房日")] // first Monday of October
    [InlineData(2020, 6, 21, "父亲节")]
    public void WeekdayHolidays(int y, int m, int d, string expected)
    {
        Assert.Equal(expected, day(y, m, d).WeekDayHoliday);
    }

    /// <summary>
    /// Most rows come in pairs, the last day of one sign and the first of the next. 摩羯座 runs over
    /// the turn of the year, from December 22 to January 19.
    /// </summary>
    [Theory]
    [InlineData(1, 19, "摩羯座")]
    [InlineData(1, 20, "水瓶座")]
    [InlineData(2, 18, "水瓶座")]
    [InlineData(2, 19, "双鱼座")]
    [InlineData(3, 20, "双鱼座")]
    [InlineData(3, 21, "白羊座")]
    [InlineData(6, 21, "巨蟹座")]
    [InlineData(12, 21, "射手座")]
    [InlineData(12, 22, "摩羯座")]
    public void WesternSign(int m, int d, string expected)
    {
        Assert.Equal(expected, day(2021, m, d).Constellation);
    }

    [Fact]
    public void SmallHelpers()
    {
        // Bit 31 is the sign bit. The constant does not fit an int, so the cast has to be
        // unchecked.
        Assert.True(ChineseCalendar.BitTest32(unchecked((int)0x80000000), 31));
        Assert.False(ChineseCalendar.BitTest32(1, 1));
        var e = Assert.Throws<ChineseCalendarException>(() => ChineseCalendar.BitTest32(1, 32));
        Assert.Equal("Error Param: bitpostion[0-31]:32", e.Message);
        Assert.Throws<ChineseCalendarException>(() => ChineseCalendar.BitTest32(1, -1));

        Assert.Equal("七", ChineseCalendar.ConvertNumToChineseNum('7'));
        Assert.Equal("零", ChineseCalendar.ConvertNumToChineseNum('0'));
        // A character that is not a digit gives an empty text and no exception.
        Assert.Equal("", ChineseCalendar.ConvertNumToChineseNum('a'));

        // The result runs from 1 for Sunday to 7 for Saturday, one more than DayOfWeek's own
        // numbers; a value outside the enum gives 0.
        Assert.Equal(1, ChineseCalendar.ConvertDayOfWeek(DayOfWeek.Sunday));
        Assert.Equal(7, ChineseCalendar.ConvertDayOfWeek(DayOfWeek.Saturday));
        Assert.Equal(0, ChineseCalendar.ConvertDayOfWeek((DayOfWeek)7));
    }

    [Fact]
    public void SettingTheDateKeepsTheLunarDate()
    {
        var c = day(2020, 1, 25);
        // The setter drops the time and replaces the Gregorian date alone. WeekDay follows it to
        // Sunday, while the lunar fields keep the values worked out at construction.
        c.Date = new DateTime(2020, 1, 26, 15, 0, 0);
        Assert.Equal(new DateTime(2020, 1, 26), c.Date);
        Assert.Equal((2020, 1, 1), (c.ChineseYear, c.ChineseMonth, c.ChineseDay));
        Assert.Equal(DayOfWeek.Sunday, c.WeekDay);
    }
}
