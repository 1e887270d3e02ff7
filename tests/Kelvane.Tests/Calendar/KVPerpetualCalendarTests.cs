/*
 * Checks the static lookups of KVPerpetualCalendar against fixed, hand-readable values: conversion
 * of a lunisolar date to a Gregorian one, month counts and lengths, and the names of years, months
 * and days. The tests share no state and need no setup, so they can run in any order. Lunisolar
 * months are passed as ordinals within the year, so a leap month takes a number of its own and
 * shifts the later months up by one. Years just outside 1900-2050 pin the "no result" values.
 */
using Kelvane.PerpetualCalendar;

namespace Kelvane.Tests.Calendar;

public class KVPerpetualCalendarTests
{
    /// <summary>
    /// The rows check one another. The 13 months of 2020 add up to 384 days, so 2020-01-25 plus 384
    /// days gives 2021-02-12, the row for the first day of 2021, and the last day of 2020 falls one
    /// day earlier. The two 2033 rows lie 29 days apart, which is the length of that year's leap
    /// month at ordinal 12.
    /// </summary>
    [Theory]
    [InlineData(1900, 1, 1, 1900, 1, 31)]    // first covered day
    [InlineData(2020, 1, 1, 2020, 1, 25)]
    [InlineData(2050, 1, 1, 2050, 1, 23)]    // last covered year
    [InlineData(2020, 4, 30, 2020, 5, 22)]   // regular fourth month, its last day
    [InlineData(2020, 5, 1, 2020, 5, 23)]    // ordinal 5 = the leap month 閏四
    [InlineData(2020, 6, 5, 2020, 6, 25)]    // ordinal 6 = 五, after the leap month
    [InlineData(2020, 13, 30, 2021, 2, 11)]  // 臘月三十, the day before lunisolar 2021
    [InlineData(2021, 1, 1, 2021, 2, 12)]
    [InlineData(2033, 12, 1, 2033, 12, 22)]  // 2033: the leap month follows the eleventh month
    [InlineData(2033, 13, 1, 2034, 1, 20)]
    [InlineData(2050, 13, 29, 2051, 2, 10)]  // last day of the table
    public void LunisolarToGregorian(int year, int month, int day, int gy, int gm, int gd)
    {
        KVPerpetualCalendar.getTaiwanLunisolarToGregorian(year, month, day, out int y, out int m, out int d);
        Assert.Equal((gy, gm, gd), (y, m, d));
    }

    /// <summary>
    /// 1899 and 2051 are the nearest years on either side of the covered range, so an off-by-one in
    /// a bounds check shows here.
    /// </summary>
    [Theory]
    [InlineData(1899)]
    [InlineData(2051)]
    public void LunisolarYearOutsideTableHasNoDateNorMonths(int year)
    {
        // Failure is reported by zeros in the out values and not by an exception, so a caller has
        // to test for them before building a DateTime, which rejects 0-0-0.
        KVPerpetualCalendar.getTaiwanLunisolarToGregorian(year, 1, 1, out int y, out int m, out int d);
        Assert.Equal((0, 0, 0), (y, m, d));
        Assert.Equal(0, KVPerpetualCalendar.getTaiwanLunisolarYearMonthDays(year, 1));
        // The returned count is what tells an uncovered year apart: a leap value of -1 alone also
        // occurs for covered years without a leap month, such as 2021 below.
        Assert.Equal(-1, KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year, out int leapedMonth));
        Assert.Equal(-1, leapedMonth);
        Assert.Equal(-1, KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year));
        Assert.Null(KVPerpetualCalendar.getTaiwanLunisolarYearName(year));
        Assert.Null(KVPerpetualCalendar.getTaiwanLunisolarMonthShortName(year, 1));
        Assert.Null(KVPerpetualCalendar.getTaiwanLunisolarMonthName(year, 1));
    }

    /// <summary>
    /// The third value is the number of the regular month that the leap month follows, not its
    /// ordinal: 4 for 2020 means that the leap month sits at ordinal 5.
    /// </summary>
    [Theory]
    [InlineData(2020, 13, 4)]
    [InlineData(2021, 12, -1)]
    [InlineData(2033, 13, 11)]
    [InlineData(1900, 13, 8)]
    [InlineData(1984, 13, 10)]
    public void MonthsOfYearAndLeapMonth(int year, int months, int leap)
    {
        Assert.Equal(months, KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year, out int leapedMonth));
        Assert.Equal(leap, leapedMonth);
        Assert.Equal(months, KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year));
    }

    [Fact]
    public void MonthLengthsFollowTheLeapMonth()
    {
        // 2020 (0x07954): leap month of 29 days after the fourth month
        int[] expected = { 29, 30, 30, 30, 29, 30, 29, 29, 30, 29, 30, 29, 30 };
        // Index 4 of the array, ordinal 5, is the inserted leap month of 29 days. Ordinal 6 is
        // then the regular fifth month with 30 days, so mixing up month number and ordinal shifts
        // everything from there on.
        Assert.Equal(expected, Enumerable.Range(1, 13).Select(m => KVPerpetualCalendar.getTaiwanLunisolarYearMonthDays(2020, m)));

        // 1900 (0x04bd8): leap month of 29 days after the eighth month
        int[] expected1900 = { 29, 30, 29, 29, 30, 29, 30, 30, 29, 30, 30, 29, 30 };
        // Here the leap month is ordinal 9, and the regular ninth month moves to ordinal 10.
        Assert.Equal(expected1900, Enumerable.Range(1, 13).Select(m => KVPerpetualCalendar.getTaiwanLunisolarYearMonthDays(1900, m)));
    }

    /// <summary>
    /// The same ordinal gets a different name from year to year: 12 is 臘 in 2021 but 閏十一 in 2033,
    /// because the year's leap month is taken into account before the name is chosen.
    /// </summary>
    [Theory]
    [InlineData(2020, 1, "正", "正月")]
    [InlineData(2020, 4, "四", "四月")]
    [InlineData(2020, 5, "閏四", "閏四月")]
    [InlineData(2020, 6, "五", "五月")]
    [InlineData(2020, 13, "臘", "臘月")]
    [InlineData(2021, 11, "十一", "十一月")]
    [InlineData(2021, 12, "臘", "臘月")]
    [InlineData(2033, 11, "十一", "十一月")]
    [InlineData(2033, 12, "閏十一", "閏十一月")]
    [InlineData(2033, 13, "臘", "臘月")]
    [InlineData(1900, 9, "閏八", "閏八月")]
    public void OrdinalMonthNames(int year, int month, string shortName, string name)
    {
        Assert.Equal(shortName, KVPerpetualCalendar.getTaiwanLunisolarMonthShortName(year, month));
        Assert.Equal(name, KVPerpetualCalendar.getTaiwanLunisolarMonthName(year, month));
    }

    /// <summary>
    /// This method takes the regular month number 1-12 plus a flag instead of an ordinal, so 13 is
    /// out of range even when leaped is true. Month 12 reads 臘, not 十二.
    /// </summary>
    [Theory]
    [InlineData(1, false, "正")]
    [InlineData(10, false, "十")]
    [InlineData(11, false, "十一")]
    [InlineData(12, false, "臘")]
    [InlineData(1, true, "閏正")]
    [InlineData(12, true, "閏臘")]
    [InlineData(0, false, null)]
    [InlineData(13, true, null)]
    public void MonthNumberStrings(int month, bool leaped, string? expected)
    {
        Assert.Equal(expected, KVPerpetualCalendar.getTaiwanLunisolarMonthNumberString(month, leaped));
    }

    [Theory]
    [InlineData(1, "初一")]
    [InlineData(10, "初十")]
    [InlineData(11, "十一")]
    [InlineData(19, "十九")]
    [InlineData(20, "二十")]
    [InlineData(21, "廿一")]
    [InlineData(29, "廿九")]
    [InlineData(30, "三十")]
    [InlineData(0, null)]
    [InlineData(31, null)]
    public void LunisolarDayNames(int day, string? expected)
    {
        Assert.Equal(expected, KVPerpetualCalendar.getTaiwanLunisolarDayNumberString(day));
        Assert.Equal(expected, KVPerpetualCalendar.getTaiwanLunisolarDayShortName(day));
        // In C# null + "日" gives "日", so for days 0 and 31 this expects the bare suffix, while the
        // two calls above expect null.
        Assert.Equal(expected + "日", KVPerpetualCalendar.getTaiwanLunisolarDayName(day));
    }

    /// <summary>
    /// The era number is year - 1911 from 1912 on (2020 gives 109) and 1912 - year before that
    /// (1900 gives 12); year 1 is written 元. The cyclic name repeats after 60 years, so 1900 and
    /// 2020, two cycles apart, share 庚子鼠年.
    /// </summary>
    [Theory]
    [InlineData(2020, "庚子鼠年 (民109)", "民109")]
    [InlineData(1900, "庚子鼠年 (民前12)", "民前12")]
    [InlineData(1911, "辛亥豬年 (民前1)", "民前1")]
    [InlineData(1912, "壬子鼠年 (民元)", "民元")]
    [InlineData(1984, "甲子鼠年 (民73)", "民73")]
    [InlineData(2050, "庚午馬年 (民139)", "民139")]
    public void LunisolarYearNames(int year, string name, string shortName)
    {
        Assert.Equal(name, KVPerpetualCalendar.getTaiwanLunisolarYearName(year));
        Assert.Equal(shortName, KVPerpetualCalendar.getTaiwanLunisolarYearShortName(year));
    }

    /// <summary>
    /// There is no year 0: 1911 is 前1 and 1912 follows directly as 元.
    /// </summary>
    [Theory]
    [InlineData(1912, "民國元年", "元")]
    [InlineData(1911, "民國前1年", "前1")]
    [InlineData(1900, "民國前12年", "前12")]
    [InlineData(1913, "民國2年", "2")]
    [InlineData(2020, "民國109年", "109")]
    public void RepublicEraYearNames(int year, string name, string shortName)
    {
        Assert.Equal(name, KVPerpetualCalendar.getROCEraYearName(year));
        Assert.Equal(shortName, KVPerpetualCalendar.getROCEraYearShortName(year));
    }

    [Fact]
    public void DecimalNamesOfMonthsAndDays()
    {
        // The year is padded to four digits, whereas months and days below keep a single digit.
        Assert.Equal("0987年", KVPerpetualCalendar.getGregorianYearName(987));
        Assert.Equal("2020年", KVPerpetualCalendar.getGregorianYearName(2020));
        Assert.Equal("2020", KVPerpetualCalendar.getGregorianYearShortName(2020));
        Assert.Equal(("3", "3月", "7", "7日"), (KVPerpetualCalendar.getGregorianMonthShortName(2020, 3),
            KVPerpetualCalendar.getGregorianMonthName(2020, 3), KVPerpetualCalendar.getGregorianDayShortName(7),
            KVPerpetualCalendar.getGregorianDayName(7)));
        Assert.Equal(("12", "12月", "31", "31日"), (KVPerpetualCalendar.getROCEraMonthShortName(2020, 12),
            KVPerpetualCalendar.getROCEraMonthName(2020, 12), KVPerpetualCalendar.getROCEraDayShortName(31),
            KVPerpetualCalendar.getROCEraDayName(31)));
    }

    /// <summary>
    /// 1900 is divisible by 100 but not by 400 and so has no 29 February, while 2000 has one.
    /// </summary>
    [Theory]
    [InlineData(1900, 2, 28)]
    [InlineData(2000, 2, 29)]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(2023, 4, 30)]
    [InlineData(2023, 12, 31)]
    public void GregorianMonthDays(int year, int month, int days)
    {
        Assert.Equal(days, KVPerpetualCalendar.getGregorianYearMonthDays(year, month));
    }
}
