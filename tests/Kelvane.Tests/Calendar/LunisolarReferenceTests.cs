/*
 * Compares two calendar implementations, KVPerpetualCalendar and ChineseCalendar, with the
 * lunisolar calendars of the .NET base library. Each test builds a Reference by name, which wraps
 * one library calendar and works out the whole lunar years it can vouch for. The tests first
 * compare the year structure (leap month and month lengths), then walk day by day from the first
 * new year to the end of the last year. Differences are collected and asserted at the end, so one
 * run shows several of them. The three sides number leap months differently, and much of the code
 * translates between those conventions.
 */
using System.Globalization;
using Kelvane.PerpetualCalendar;
using yangliToyinli;

namespace Kelvane.Tests.Calendar;

/// <summary>
/// Walks every day that the base library's lunisolar calendars cover inside lunar years 1900-2050 and
/// compares both of our calendars with them: Gregorian day to lunar date and back, leap months and month lengths.
/// </summary>
public class LunisolarReferenceTests
{
    /// <summary>Years in which the perpetual calendar may differ from the reference: none.</summary>
    private static readonly int[] s_KeptPerpetualDifferences = [];

    /// <summary>
    /// Each string must have an arm in the switch of Reference.create, which throws for an unknown
    /// name.
    /// </summary>
    public static TheoryData<string> References => new() { "ChineseLunisolar", "TaiwanLunisolar" };

    /// <summary>
    /// Callers pass Gregorian-numbered years throughout; the members subtract YearOffset before
    /// asking the calendar and add it to years that come back. With offset 1911, lunar year 2020 is
    /// the calendar's year 109.
    /// </summary>
    private sealed class Reference
    {
        public required EastAsianLunisolarCalendar Calendar { get; init; }

        /// <summary>Gregorian year of lunar year 1 of the calendar's own numbering, minus one.</summary>
        public required int YearOffset { get; init; }

        public int FirstYear { get; private set; }

        public int LastYear { get; private set; }

        public static Reference create(string name)
        {
            Reference r = name switch
            {
                "ChineseLunisolar" => new Reference { Calendar = new ChineseLunisolarCalendar(), YearOffset = 0 },
                "TaiwanLunisolar" => new Reference { Calendar = new TaiwanLunisolarCalendar(), YearOffset = 1911 },
                _ => throw new ArgumentException(name),
            };
            EastAsianLunisolarCalendar cal = r.Calendar;
            DateTime min = cal.MinSupportedDateTime;
            // The time of day is dropped so that the value compares as a plain day.
            DateTime max = cal.MaxSupportedDateTime.Date;
            // If the supported range starts in the middle of a lunar year, that year has no
            // testable new year, so the first whole year is the next one.
            r.FirstYear = cal.GetYear(min) + r.YearOffset + (cal.GetDayOfYear(min) == 1 ? 0 : 1);
            int lastYear = cal.GetYear(max) + r.YearOffset;
            // The last year counts only if the range reaches its final day; otherwise newYear plus
            // the year's length would run past what the calendar supports.
            if (cal.GetDayOfYear(max) != cal.GetDaysInYear(lastYear - r.YearOffset))
            {
                lastYear--;
            }
            // Narrowing to 1900-2050 keeps the walk inside the years that KVPerpetualCalendar
            // covers.
            r.FirstYear = Math.Max(r.FirstYear, 1900);
            r.LastYear = Math.Min(lastYear, 2050);
            return r;
        }

        public DateTime newYear(int year) => Calendar.ToDateTime(year - YearOffset, 1, 1, 0, 0, 0, 0);

        /// <summary>
        /// The new year is itself day 1, hence the minus one: a year of 384 days ends 383 days
        /// after it.
        /// </summary>
        public DateTime endOfYear(int year) => newYear(year).AddDays(Calendar.GetDaysInYear(year - YearOffset) - 1);

        /// <summary>Lunar date of a day: Gregorian-numbered year, ordinal month, day.</summary>
        public (int Year, int Ordinal, int Day) lunar(DateTime day) =>
            (Calendar.GetYear(day) + YearOffset, Calendar.GetMonth(day), Calendar.GetDayOfMonth(day));

        /// <summary>The ordinal month of the leap month, 0 for none.</summary>
        public int leapOrdinal(int year) => Calendar.GetLeapMonth(year - YearOffset);

        public int monthsInYear(int year) => Calendar.GetMonthsInYear(year - YearOffset);

        public int daysInMonth(int year, int ordinal) => Calendar.GetDaysInMonth(year - YearOffset, ordinal);

        public int daysInYear(int year) => Calendar.GetDaysInYear(year - YearOffset);
    }

    [Theory]
    [MemberData(nameof(References))]
    public void PerpetualCalendarMatchesReferenceOnEveryDay(string name)
    {
        Reference r = Reference.create(name);
        // Guards against an empty or tiny range, with which the loops below would do nothing and
        // the test would pass without checking anything.
        Assert.True(r.LastYear - r.FirstYear > 100, $"{name} covers {r.FirstYear}-{r.LastYear}");

        var differingYears = new SortedSet<int>();
        var failures = new List<string>();

        for (int year = r.FirstYear; year <= r.LastYear; year++)
        {
            int months = KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year, out int leapedMonth);
            int leapOrdinal = r.leapOrdinal(year);
            // The library gives the ordinal of the leap month itself, with 0 for none; the
            // perpetual calendar gives the month before it, with -1 for none. For 2020 that is 5
            // against 4.
            if (months != r.monthsInYear(year) || leapedMonth != (leapOrdinal == 0 ? -1 : leapOrdinal - 1))
            {
                failures.Add($"{year}: {months} months, leap after {leapedMonth}; reference leap ordinal {leapOrdinal}");
                // With a different leap month the ordinals no longer line up, so comparing lengths
                // would only add noise.
                continue;
            }
            for (int ordinal = 1; ordinal <= months; ordinal++)
            {
                if (KVPerpetualCalendar.getTaiwanLunisolarYearMonthDays(year, ordinal) != r.daysInMonth(year, ordinal))
                {
                    // A set keeps one entry per year, however many of its months or days differ.
                    differingYears.Add(year);
                }
            }
        }

        for (DateTime day = r.newYear(r.FirstYear); day <= r.endOfYear(r.LastYear); day = day.AddDays(1))
        {
            (int year, int ordinal, int lsday) = r.lunar(day);
            KVPerpetualCalendar.getTaiwanLunisolarToGregorian(year, ordinal, lsday, out int gy, out int gm, out int gd);
            // The constructor throws on 0-0-0, so a covered date without a conversion also fails
            // the test.
            if (new DateTime(gy, gm, gd) != day)
            {
                differingYears.Add(year);
            }
        }

        Assert.Empty(failures.Take(20));
        // The sets are compared in sequence, and SortedSet enumerates in ascending order, so any
        // years listed in s_KeptPerpetualDifferences must be ascending too. The filter leaves out
        // years that this reference does not reach.
        Assert.Equal(s_KeptPerpetualDifferences.Where(y => y >= r.FirstYear && y <= r.LastYear), differingYears);
    }

    [Theory]
    [MemberData(nameof(References))]
    public void ChineseCalendarMatchesReferenceOnEveryDay(string name)
    {
        Reference r = Reference.create(name);
        var failures = new List<string>();

        for (int year = r.FirstYear; year <= r.LastYear; year++)
        {
            int leapOrdinal = r.leapOrdinal(year);
            // ChineseCalendar uses 0 for "no leap month", unlike the -1 of the perpetual calendar.
            int leap = leapOrdinal == 0 ? 0 : leapOrdinal - 1;
            if (ChineseCalendar.GetChineseLeapMonth(year) != leap)
            {
                failures.Add($"{year}: leap month {ChineseCalendar.GetChineseLeapMonth(year)}, reference {leap}");
                continue;
            }
            if (ChineseCalendar.GetChineseYearDays(year) != r.daysInYear(year))
            {
                failures.Add($"{year}: {ChineseCalendar.GetChineseYearDays(year)} days, reference {r.daysInYear(year)}");
            }
            int expectedLeapDays = leap == 0 ? 0 : r.daysInMonth(year, leapOrdinal);
            if (ChineseCalendar.GetChineseLeapMonthDays(year) != expectedLeapDays)
            {
                failures.Add($"{year}: leap month of {ChineseCalendar.GetChineseLeapMonthDays(year)} days, reference {expectedLeapDays}");
            }
            for (int month = 1; month <= 12; month++)
            {
                // Regular months after the leap month sit one ordinal higher. With leap 4, month 4
                // stays at ordinal 4 and month 5 becomes 6; ordinal 5 is the leap month, checked
                // above.
                int ordinal = leap != 0 && month > leap ? month + 1 : month;
                if (ChineseCalendar.GetChineseMonthDays(year, month) != r.daysInMonth(year, ordinal))
                {
                    failures.Add($"{year}-{month}: {ChineseCalendar.GetChineseMonthDays(year, month)} days, reference {r.daysInMonth(year, ordinal)}");
                }
            }
        }

        for (DateTime day = r.newYear(r.FirstYear); day <= r.endOfYear(r.LastYear); day = day.AddDays(1))
        {
            (int year, int ordinal, int lday) = r.lunar(day);
            int leapOrdinal = r.leapOrdinal(year);
            bool isLeapMonth = leapOrdinal != 0 && ordinal == leapOrdinal;
            // The inverse of the mapping above: with leap ordinal 5, ordinals 4 and 5 both give
            // month 4, told apart by isLeapMonth, and ordinal 6 gives month 5.
            int month = leapOrdinal != 0 && ordinal >= leapOrdinal ? ordinal - 1 : ordinal;

            // Construction from a day is tried only up to MaxDay; construction from a lunar date
            // below is checked for the whole range.
            if (day <= ChineseCalendar.MaxDay)
            {
                // An afternoon hour shows that the time of day does not move the lunar date.
                var fromDay = new ChineseCalendar(day.AddHours(13));
                if (fromDay.ChineseYear != year || fromDay.ChineseMonth != month || fromDay.IsChineseLeapMonth != isLeapMonth
                    || fromDay.ChineseDay != lday || fromDay.IsChineseLeapYear != (leapOrdinal != 0))
                {
                    failures.Add($"{day:yyyy-MM-dd}: {fromDay.ChineseYear}-{(fromDay.IsChineseLeapMonth ? "L" : "")}{fromDay.ChineseMonth}-{fromDay.ChineseDay}, "
                        + $"reference {year}-{(isLeapMonth ? "L" : "")}{month}-{lday}");
                }
            }

            var fromLunar = new ChineseCalendar(year, month, lday, isLeapMonth);
            if (fromLunar.Date != day)
            {
                failures.Add($"{year}-{(isLeapMonth ? "L" : "")}{month}-{lday}: {fromLunar.Date:yyyy-MM-dd}, reference {day:yyyy-MM-dd}");
            }
            // One systematic error would fail on thousands of days, so the walk stops once the
            // list is long enough to diagnose it.
            if (failures.Count > 20)
            {
                break;
            }
        }

        Assert.Empty(failures);
    }
}
