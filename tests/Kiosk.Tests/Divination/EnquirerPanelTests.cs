/*
 * Drives the enquirer panel through a simulated kiosk and checks what a visitor sees against what
 * is stored and sent. A test usually enters with Open, which sets the verb and taps a calendar,
 * then chooses values with Pick or EnterDate, and finally compares labels, panel fields, the saved
 * record and the parameters on the service calls. The panel holds the year as a Gregorian number,
 * the month as its ordinal within the chosen calendar's year, and -1 for a part not yet chosen.
 * The service client, the settings store and the panel instance are reached through statics, so
 * the class belongs to the shared platform collection, whose tests xUnit does not run in parallel.
 */
using Kelvane;
using Kelvane.FilePolling;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.service;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>The calendar choice, the enquirer panel and its birth pickers, driven by taps through the kiosk.</summary>
[Collection(PlatformState.Collection)]
public class EnquirerPanelTests : IDisposable
{
    // the wall clock stands in 2026: the year list offers 1906 to 2025
    private readonly KioskWorld _w = new(new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each one starts at the main menu in a
    /// world of its own and Dispose takes that world down afterwards.
    /// </summary>
    public EnquirerPanelTests() => _w.BootToMenu();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept, so it always reads the current static instance;
    /// the panel must exist by then.
    /// </summary>
    private userInfoPanel P => userInfoPanel.instance!;

    /// <summary>
    /// Advances the simulated host until the panel has settled; the limit of 300 turns a panel that
    /// never comes into a failure instead of an endless loop.
    /// </summary>
    private void WaitFor(int panel) => Assert.True(_w.Host.StepUntil(() => _w.Settled(panel), 300), $"panel {panel} not shown");

    /// <summary>From the main menu with a verb chosen, through the calendar choice to the enquirer panel.</summary>
    private void Open(string? verb, string calendarButton)
    {
        // The verb is set directly instead of by a menu button. It has to be in place before the
        // enquirer panel opens, because it decides which confirm buttons that panel shows.
        APIDataCenter.defaultManager.apiVerb = verb;
        Assert.True(_w.Scene!.Controller.changeUI(CalendarPanel));
        WaitFor(CalendarPanel);
        _w.Host.TapWidget(calendarButton);
        WaitFor(EnquirerPanel);
    }

    /// <summary>Brings the item of a value into the middle and taps it.</summary>
    private void Choose(birthPicker picker, int value)
    {
        // Single throws when the value is missing or listed twice, so choosing a value also proves
        // that the list offers it exactly once.
        var index = Enumerable.Range(0, picker.count).Single(i => picker.valueAt(i) == value);
        var item = picker.m_List!.Items[index];
        // Centring instantly avoids waiting for a scroll animation; the frame stepped afterwards
        // lets the list take up its new position before the tap is aimed at the item.
        picker.m_CenterOnChild!.CenterOn(item, instant: true);
        _w.Host.StepFrame();
        _w.Host.TapWidget(item.GetComponent<Button>()!);
        // The picker has to be gone before the caller goes on, since the next step often taps a
        // button on the panel beneath it.
        Assert.True(_w.Host.StepUntil(() => !picker.SceneObject.ActiveInHierarchy, 60), "the picker did not close");
    }

    private void Pick(string button, int value) => Choose(_w.OpenPicker(button), value);

    /// <summary>
    /// The order matters: the month button stays disabled until a year is chosen, and the day
    /// button until there is a month.
    /// </summary>
    private void EnterDate(int year, int month, int day)
    {
        Pick("yearButton", year);
        Pick("monthButton", month);
        Pick("dayButton", day);
    }

    /// <summary>
    /// Reads the first label beneath the named object. The object must be findable, otherwise the
    /// lookup yields null and the test fails here.
    /// </summary>
    private static string Text(string name) => SceneWorld.Find(name)!.GetComponentInChildren<Label>()!.Text;

    private static APIDataCenter.apiEntry Entry(string name) => APIDataCenter.defaultManager.retrieveEntry(name)!;

    /// <summary>
    /// Gender, blood type and birth date as they stand on one endpoint's entry. Gender is 0 for
    /// female and 1 for male; blood type B is 1, O is 2 and AB is 3.
    /// </summary>
    private static (string?, string?, string?) Details(string endpoint) =>
        (Entry(endpoint).dynamicParameter("gnd"), Entry(endpoint).dynamicParameter("bld"), Entry(endpoint).dynamicParameter("brt"));

    private bool ConfirmEnabled => P.m_ButConfirm!.IsEnabled;

    /// <summary>
    /// Era years count from 1912 as year one, so 1980 gives 1980 - 1911 = 69. Year one is written 元
    /// instead of 1, and earlier years count backwards: 1911 is 1 before the era and 1908 is 1912 -
    /// 1908 = 4 before it.
    /// </summary>
    [Theory]
    [InlineData("lunisolarButton", 1980, "庚申猴年 (民69)", "民69")]
    [InlineData("lunisolarButton", 1911, "辛亥豬年 (民前1)", "民前1")]
    [InlineData("roceraButton", 1980, "民國69年", "69")]
    [InlineData("roceraButton", 1912, "民國元年", "元")]
    [InlineData("roceraButton", 1908, "民國前4年", "前4")]
    [InlineData("gregorianButton", 1980, "1980年", "1980")]
    public void The_year_list_names_each_year_in_the_chosen_calendar_and_the_button_shows_its_short_name(string calendar, int year, string item, string label)
    {
        Open("poe", calendar);
        var picker = _w.OpenPicker("yearButton");
        // itemText takes a position in the list, not a year. With 1906 first, 1980 is at position
        // 74.
        Assert.Equal(item, picker.itemText(year - picker.valueAt(0)));
        Choose(picker, year);
        Assert.Equal(label, Text("yearButton"));
        Assert.Equal(year, P.birthDate.Year);                        // the value is the Gregorian year in every calendar
        // A year alone opens the way to the month but not yet to the day, because the length of
        // the day list depends on both.
        Assert.True(P.m_ButMonth!.IsEnabled);
        Assert.False(P.m_ButDay!.IsEnabled);
    }

    /// <summary>
    /// With the clock in 2026 the list runs from 2026 - 120 = 1906 to 2025 and opens centred on
    /// 2026 - 60 = 1966.
    /// </summary>
    [Fact]
    public void The_year_list_holds_the_120_years_before_this_one_and_opens_sixty_years_back()
    {
        Open("poe", "gregorianButton");
        var picker = _w.OpenPicker("yearButton");
        Assert.Equal(120, picker.count);
        Assert.Equal(1906, picker.valueAt(0));
        Assert.Equal(2025, picker.valueAt(picker.count - 1));        // never the current year
        Assert.Equal(1966, picker.centredValue);
        Assert.Equal("選擇年份", picker.m_Caption!.Text);

        // a year later the list has moved on by one
        _w.Host.TapAndWait("cancelButton");
        // 365 days lead from 1 June 2026 to 1 June 2027. The picker is opened again afterwards
        // because the new range is expected on opening, not in a list already on screen.
        _w.Host.Wall.Advance(TimeSpan.FromDays(365));
        picker = _w.OpenPicker("yearButton");
        Assert.Equal((1907, 2026, 1967), (picker.valueAt(0), picker.valueAt(picker.count - 1), picker.centredValue));
    }

    /// <summary>
    /// Months are numbered by position, so a leap month shifts those after it. In 2020 the leap
    /// fourth month is number 5, the fifth month is number 6 and the last month is number 13.
    /// </summary>
    [Fact]
    public void A_lunisolar_year_with_a_leap_month_offers_thirteen_months_with_the_leap_month_named()
    {
        Open("poe", "lunisolarButton");
        Pick("yearButton", 2020);
        var months = _w.OpenPicker("monthButton");
        // The object's name carries the number of months, which shows that the thirteen-month
        // picker was opened and not the one for an ordinary year.
        Assert.Equal("birthPickerMonth13", months.SceneObject.Name);
        Assert.Equal(["正月", "二月", "三月", "四月", "閏四月", "五月", "六月", "七月", "八月", "九月", "十月", "十一月", "臘月"],
            Enumerable.Range(0, 13).Select(months.itemText));
        Assert.Equal(6, months.centredValue);
        Choose(months, 5);
        Assert.Equal("閏四", Text("monthButton"));

        // a year without one: twelve
        Pick("yearButton", 2021);
        Assert.Equal("birthPickerMonth12", _w.OpenPicker("monthButton").SceneObject.Name);
    }

    /// <summary>
    /// The Gregorian rows cover a common year, ordinary leap years and 2000, a century year that is
    /// a leap year because 400 divides it. Era years use the same months and lengths; lunisolar
    /// months have 29 or 30 days, which vary from year to year.
    /// </summary>
    [Theory]
    [InlineData("gregorianButton", 2023, 2, "birthPickerDay28")]
    [InlineData("gregorianButton", 2024, 2, "birthPickerDay29")]
    [InlineData("gregorianButton", 1908, 2, "birthPickerDay29")]
    [InlineData("gregorianButton", 2000, 2, "birthPickerDay29")]
    [InlineData("roceraButton", 1980, 4, "birthPickerDay30")]
    [InlineData("roceraButton", 1980, 12, "birthPickerDay31")]
    [InlineData("lunisolarButton", 2020, 5, "birthPickerDay29")]       // the leap month 閏四
    [InlineData("lunisolarButton", 2020, 6, "birthPickerDay30")]       // 五
    [InlineData("lunisolarButton", 1996, 6, "birthPickerDay29")]       // 六 by the new moons
    public void The_day_list_follows_the_chosen_month_and_year(string calendar, int year, int month, string expected)
    {
        Open("poe", calendar);
        Pick("yearButton", year);
        Pick("monthButton", month);
        var days = _w.OpenPicker("dayButton");
        Assert.Equal(expected, days.SceneObject.Name);
        // The list opens on the 15th whatever the length of the month.
        Assert.Equal(15, days.centredValue);
        var first = calendar == "lunisolarButton" ? "初一日" : "1日";
        Assert.Equal(first, days.itemText(0));
    }

    /// <summary>
    /// The lunisolar rows show the conversion: day 1 of month 5 in 2020, the leap fourth month, is
    /// 05/23/2020, and day 30 of month 13 falls in the next Gregorian year, on 02/11/2021. Era and
    /// Gregorian dates go out with the day and month as chosen.
    /// </summary>
    [Theory]
    // poe and the stick kinds: the confirm button with its label, the details on that kind's call
    [InlineData("poe", "lunisolarButton", 2020, 5, 1, "confirmButton", "問事", "poe", CategoryPanel, "poe", "05/23/2020")]
    [InlineData("kaucim", "lunisolarButton", 2020, 13, 30, "confirmButton", "下一步", "kaucim", WorshipPanel, "kaucim", "02/11/2021")]
    [InlineData("gaaicim", "roceraButton", 1980, 5, 20, "confirmButton", "解籤", "gaaicim", GaaicimPanel, "gaaicim", "05/20/1980")]
    // the daily fortunes: three buttons, the choice becomes the verb, the details go on the moon-block call
    [InlineData("daily", "gregorianButton", 1975, 11, 3, "tomorrowButton", "明日運勢", "poe", CategoryPanel, "tomorrow", "11/03/1975")]
    [InlineData("month", "gregorianButton", 1975, 1, 31, "monthFortuneButton", "本月運勢", "poe", CategoryPanel, "month", "01/31/1975")]
    public void Confirming_saves_the_details_and_hands_them_to_the_service_client(string verb, string calendar, int year, int month, int day,
        string button, string label, string endpoint, int next, string verbAfter, string brt)
    {
        var m = _w.Scene!.Monitor;
        Open(verb, calendar);
        Assert.Equal(label, Text(button));
        _w.Host.TapAndWait("genderFemale");
        _w.Host.TapAndWait("bloodAB");
        EnterDate(year, month, day);
        Assert.True(SceneWorld.Find(button)!.GetComponent<Button>()!.IsEnabled);
        // A kind with several fortune buttons gets one general line, since no single button can be
        // named; the others name their confirm button in the text.
        var expectedLine = verb is "daily" or "month" ? KioskText.get(userInfoPanel.c_PressFortune) : "確認無誤後請按" + label + "。";
        Assert.Equal(expectedLine, P.message);

        // a visitor counted by the sensor before the details were in: held back until now
        if (m.IRPortFId > 0) m.filePollingCBF(m.IRPortFId, FilePollingManager.Status.POLL, "1\n"u8.ToArray(), null);
        _w.Host.TapAndWait(button);
        WaitFor(next);

        // For a daily fortune the tapped button replaces the verb, so "daily" becomes "tomorrow";
        // the other rows keep the verb they came with.
        Assert.Equal(verbAfter, APIDataCenter.defaultManager.apiVerb);
        // Female and AB arrive as "0" and "3", and the birth date as a Gregorian month/day/year
        // with leading zeros.
        Assert.Equal(("0", "3", brt), Details(endpoint));
        // The donation call carries the same details whichever kind was chosen, because a counted
        // visitor is reported through it.
        Assert.Equal(("0", "3", brt), Details("donate"));
        Assert.False(m.fpHolding);                                   // the supervisor lets the counts go out
        // A donation call is expected only where the sensor file is being polled; otherwise no
        // count was fed in above and there is nothing to send.
        if (m.IRPortFId > 0) Assert.True(m.donateId > 0);

        // the date as chosen, not converted, under this calendar's key
        var stored = SettingsStore.Default.GetString("DivUserInfo" + (calendar switch { "lunisolarButton" => 1, "roceraButton" => 2, _ => 3 }));
        // The comma after the day is part of the check: without it, an expected day 3 would also
        // match a stored 30.
        Assert.StartsWith($"0,3,{year},{month},{day},", stored);
        Assert.Equal(4, P.birthState);
    }

    /// <summary>
    /// The record holds gender, blood type, year, month ordinal and day, followed by the three
    /// short names shown on the buttons. The year stays 2020 although its label is 民109, and the
    /// month is 5 although its label is 閏四.
    /// </summary>
    [Fact]
    public void A_lunisolar_date_is_stored_as_chosen_with_its_short_names()
    {
        Open("poe", "lunisolarButton");
        _w.Host.TapAndWait("genderMale");
        _w.Host.TapAndWait("bloodO");
        EnterDate(2020, 5, 5);
        _w.Host.TapAndWait("confirmButton");
        WaitFor(CategoryPanel);
        Assert.Equal("1,2,2020,5,5,民109,閏四,初五", SettingsStore.Default.GetString("DivUserInfo1"));
        // Day 1 of this leap month is 23 May 2020, so day 5 is 27 May. Only the outgoing call has
        // the converted date.
        Assert.Equal("05/27/2020", Entry("poe").dynamicParameter("brt"));
    }

    /// <summary>
    /// Follows one visitor's details through three situations: a return before clearing, another
    /// calendar with no record, and the first calendar again, where the details can only come from
    /// its saved record because the panel was cleared in between.
    /// </summary>
    [Fact]
    public void Each_calendar_keeps_its_own_details_and_they_come_back_on_return()
    {
        Open("poe", "roceraButton");
        Assert.Equal(KioskText.get(userInfoPanel.c_PleaseSet), P.message);
        // The placeholder for an unset year is three marks wide in the era calendar and four in
        // the Gregorian one, matching the length of the year label.
        Assert.Equal(("???", "??", "??"), (Text("yearButton"), Text("monthButton"), Text("dayButton")));
        _w.Host.TapAndWait("genderMale");
        _w.Host.TapAndWait("bloodB");
        EnterDate(1980, 7, 9);
        _w.Host.TapAndWait("confirmButton");
        WaitFor(CategoryPanel);

        // back on the enquirer panel before the menu has cleared it: the entries stay as confirmed
        _w.Scene!.Controller.changeUI(EnquirerPanel);
        WaitFor(EnquirerPanel);
        Assert.Equal(4, P.birthState);
        Assert.True(SceneWorld.Find("confirmButton") is not null);

        // a new visitor chooses another calendar: nothing saved there
        userInfoPanel.clear();
        _w.Host.TapAndWait("backButton");
        WaitFor(CalendarPanel);
        _w.Host.TapWidget("gregorianButton");
        WaitFor(EnquirerPanel);
        Assert.Equal(KioskText.get(userInfoPanel.c_PleaseSet), P.message);
        // Nothing of the era entry shows through: -1 means that neither gender nor blood type is
        // chosen.
        Assert.Equal(("????", -1, -1), (Text("yearButton"), P.gender, P.blood));
        Assert.False(P.m_TogGenderMale!.IsOn);
        Assert.False(P.m_ButMonth!.IsEnabled);

        // and back to the era calendar: its details again
        _w.Host.TapAndWait("backButton");
        WaitFor(CalendarPanel);
        _w.Host.TapWidget("roceraButton");
        WaitFor(EnquirerPanel);
        // The message tells a restored record from an empty start, where the visitor is asked to
        // enter the details instead.
        Assert.Equal(KioskText.get(userInfoPanel.c_Loaded), P.message);
        Assert.Equal(("69", "7", "9"), (Text("yearButton"), Text("monthButton"), Text("dayButton")));
        Assert.Equal((1, 1, (1980, 7, 9)), (P.gender, P.blood, P.birthDate));
        Assert.True(P.m_TogGenderMale!.IsOn);
        Assert.True(P.m_TogBloodB!.IsOn);
        // A restored record counts as complete, so the visitor can confirm without touching any
        // picker.
        Assert.True(ConfirmEnabled);
    }

    /// <summary>
    /// The missing blood type is raised in a dialog only once the date is complete. While part of
    /// the date is missing, the message line asks for that part and no dialog opens.
    /// </summary>
    [Fact]
    public void Gender_and_blood_without_a_full_date_ask_for_the_date_and_a_full_date_without_blood_reminds_in_a_dialog()
    {
        Open("poe", "gregorianButton");
        _w.Host.TapAndWait("genderMale");
        _w.Host.TapAndWait("bloodA");
        Pick("yearButton", 1990);
        Assert.Equal(KioskText.get(userInfoPanel.c_NoMonth), P.message);
        Assert.False(_w.Scene!.Dialog.isOpen);

        // A second tap on the chosen blood type takes the choice back, which is how the test
        // reaches a full date with no blood type.
        _w.Host.TapAndWait("bloodA");                                               // switched off again
        Assert.Equal(-1, P.blood);
        Pick("monthButton", 3);
        Pick("dayButton", 8);
        Assert.Equal(KioskText.get(userInfoPanel.c_NoBlood), P.message);
        Assert.True(_w.Scene.Dialog.isOpen);
        Assert.Equal(("提醒", "請記得設定血型。"), (_w.Scene.Dialog.m_Caption!.Text, _w.Scene.Dialog.m_Content!.Text));
        Assert.False(ConfirmEnabled);
        _w.Host.StepSeconds(20);
        Assert.True(_w.Scene.Dialog.isOpen);                         // stays until tapped
    }

    /// <summary>
    /// Opening a picker must not clear the earlier value: after cancelling, both the button's label
    /// and the stored year are still 1985.
    /// </summary>
    [Fact]
    public void A_cancelled_picker_keeps_the_previous_choice()
    {
        Open("poe", "gregorianButton");
        Pick("yearButton", 1985);
        _w.OpenPicker("yearButton");
        _w.Host.TapAndWait("cancelButton");
        Assert.Equal(("1985", 1985), (Text("yearButton"), P.birthDate.Year));
    }

    [Fact]
    public void An_untouched_picker_closes_by_itself_and_the_idle_timer_runs_again()
    {
        Open("poe", "gregorianButton");
        var picker = _w.OpenPicker("yearButton");
        // A negative timer state means paused and a positive one running. The pause keeps the idle
        // timer from ending the visit while a list is open, so it must be lifted when the picker
        // closes by itself.
        Assert.True(_w.Scene!.Monitor.timerState < 0);                // paused while the visitor chooses
        _w.Host.StepSeconds(31);
        Assert.False(picker.SceneObject.ActiveInHierarchy);
        Assert.True(_w.Shown(EnquirerPanel));
        // Closing by timeout chooses nothing, even though an item stood in the middle of the list.
        Assert.Equal(-1, P.birthDate.Year);
        Assert.True(_w.Scene.Monitor.timerState > 0);
    }

    /// <summary>
    /// The list opens on 1966, and an item is 100 canvas units high, so a drag of 300 units upwards
    /// ends on 1969. Holding still before the release keeps leftover speed from carrying the list
    /// further.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_list_without_choosing_and_a_tap_then_chooses()
    {
        Open("poe", "gregorianButton");
        var picker = _w.OpenPicker("yearButton");
        var view = picker.m_ScrollView!;
        var centre = view.CanvasCenter;
        // three items upwards, slowly, held still at the end: the list settles three years later
        _w.Host.DragCanvas(centre, centre + new System.Numerics.Vector2(0, 3 * 100), 30, holdBeforeRelease: true);
        // Gives the list time to come to rest on an item before its centred value is read.
        _w.Host.StepSeconds(1);
        // The release at the end of a drag must not count as a tap, or the picker would close with
        // a year the visitor only scrolled past.
        Assert.True(picker.SceneObject.ActiveInHierarchy);
        Assert.Equal(1969, picker.centredValue);
        Assert.Equal(-1, P.birthDate.Year);
        _w.Host.TapCanvas(centre);
        Assert.True(_w.Host.StepUntil(() => !picker.SceneObject.ActiveInHierarchy, 60));
        Assert.Equal(1969, P.birthDate.Year);
    }

    /// <summary>
    /// With the verb "light" neither the single confirm button nor the fortune buttons can be
    /// found, which leaves the back button as the way out.
    /// </summary>
    [Fact]
    public void A_kind_with_no_way_on_shows_no_confirm_button()
    {
        Open("light", "lunisolarButton");
        Assert.Null(SceneWorld.Find("confirmButton"));
        Assert.Null(SceneWorld.Find("todayButton"));
        Assert.NotNull(SceneWorld.Find("backButton"));
    }

    // ---- a day checked again against the month and year chosen after it ----

    [Theory]
    [InlineData("gregorianButton", 2024, 2, 29, 2023, 2, -1)]          // 29 February of a common year
    [InlineData("gregorianButton", 2024, 2, 28, 2023, 2, 28)]
    [InlineData("roceraButton", 1980, 1, 31, 1981, 1, 31)]
    [InlineData("lunisolarButton", 2020, 5, 29, 2021, -1, -1)]         // 閏四 of 2020: 2021 has no leap month
    [InlineData("lunisolarButton", 2020, 6, 30, 2021, 5, 30)]          // 五 moves from ordinal 6 to 5 and has 30 days
    [InlineData("lunisolarButton", 2021, 3, 29, 2023, 4, 29)]          // 三 of 2023 comes after its leap month 閏二
    [InlineData("lunisolarButton", 2021, 9, 30, 2022, 9, -1)]          // 九 of 2022 has 29 days
    public void Another_year_chosen_later_keeps_the_month_by_name_and_drops_a_day_it_does_not_have(
        string calendar, int year, int month, int day, int laterYear, int month2, int day2)
    {
        Open("poe", calendar);
        _w.Host.TapAndWait("genderMale");
        _w.Host.TapAndWait("bloodA");
        EnterDate(year, month, day);
        Assert.True(ConfirmEnabled);
        // The names are taken before the year changes because a month is carried over by name, not
        // by number: the fifth month is 6 in 2020 but 5 in 2021.
        var (monthName, dayName) = (Text("monthButton"), Text("dayButton"));

        Pick("yearButton", laterYear);
        // A lost month takes the day with it, so the leap fourth month of 2020 becomes -1, -1 in
        // 2021. If only the day is impossible, as with 29 February in 2023, the month stays.
        Assert.Equal((laterYear, month2, day2), P.birthDate);
        Assert.Equal(month2 == -1 ? "??" : monthName, Text("monthButton"));
        Assert.Equal(day2 == -1 ? "??" : dayName, Text("dayButton"));
        // The earliest missing part is the one asked for: the month before the day, and the
        // confirm text only when both are there.
        Assert.Equal(month2 == -1 ? KioskText.get(userInfoPanel.c_NoMonth) : day2 == -1 ? KioskText.get(userInfoPanel.c_NoDay) : "確認無誤後請按問事。", P.message);
        Assert.Equal(month2 != -1 && day2 != -1, ConfirmEnabled);
        Assert.Equal(month2 != -1, P.m_ButDay!.IsEnabled);
    }

    /// <summary>
    /// The 31st is dropped rather than moved to the 30th, so the visitor has to choose a day again
    /// before the confirm button is enabled.
    /// </summary>
    [Fact]
    public void A_day_past_the_end_of_a_month_chosen_later_is_dropped()
    {
        Open("poe", "gregorianButton");
        _w.Host.TapAndWait("genderFemale");
        _w.Host.TapAndWait("bloodO");
        EnterDate(1990, 1, 31);
        Pick("monthButton", 4);
        Assert.Equal((1990, 4, -1), P.birthDate);
        Assert.Equal(KioskText.get(userInfoPanel.c_NoDay), P.message);
        Assert.False(ConfirmEnabled);
        Pick("dayButton", 30);
        _w.Host.TapAndWait("confirmButton");
        WaitFor(CategoryPanel);
        Assert.Equal("04/30/1990", Entry("poe").dynamicParameter("brt"));
    }

    /// <summary>
    /// Saved records are checked against the calendar as well. The part that does not exist is
    /// dropped together with what depends on it: a bad day leaves year and month, a bad month
    /// leaves only the year. In 1933 the leap fifth month is number 6, which makes the sixth month
    /// number 7.
    /// </summary>
    [Theory]
    [InlineData("1,0,1996,6,30,民85,六,三十", 1996, 6)]                 // 六 of 1996 has 29 days by the new moons
    [InlineData("1,0,1933,7,30,民22,六,三十", 1933, 7)]                 // so has 六 of 1933 (after its 閏五)
    [InlineData("1,0,2021,13,1,民110,臘,初一", 2021, -1)]               // no thirteenth month in 2021
    public void A_saved_lunisolar_day_the_tables_do_not_have_is_to_be_chosen_again(string record, int year, int month)
    {
        // The record has to be written before the panel opens, since that is when it is read. The
        // key's last digit names the calendar: 1 lunisolar, 2 era, 3 Gregorian.
        SettingsStore.Default.SetString("DivUserInfo1", record);
        Open("poe", "lunisolarButton");
        Assert.Equal((year, month, -1), P.birthDate);
        Assert.Equal("??", Text("dayButton"));
        Assert.Equal(month == -1 ? KioskText.get(userInfoPanel.c_NoMonth) : KioskText.get(userInfoPanel.c_NoDay), P.message);
        Assert.False(ConfirmEnabled);
        Assert.Equal(month != -1, P.m_ButDay!.IsEnabled);
    }

    /// <summary>
    /// One record has a year that is not a number, the other stops after three fields. Both are
    /// treated as if nothing had been saved: no part of them is used, not even the readable month
    /// and day of the first.
    /// </summary>
    [Theory]
    [InlineData("1,0,x,6,3,a,b,c")]
    [InlineData("1,0,1980")]
    public void An_unreadable_record_starts_empty(string record)
    {
        SettingsStore.Default.SetString("DivUserInfo3", record);
        Open("poe", "gregorianButton");
        Assert.Equal(KioskText.get(userInfoPanel.c_PleaseSet), P.message);
        Assert.Equal((-1, -1, -1), P.birthDate);
    }

    [Fact]
    public void The_calendar_choice_is_stored_and_cancel_returns_to_the_menu()
    {
        Open("poe", "roceraButton");
        // The choice is stored under its own key, apart from the visitor's details, as soon as the
        // enquirer panel has been reached and without any confirmation.
        Assert.Equal("rocera", SettingsStore.Default.GetString("calendar"));
        Assert.Equal("國曆", P.m_LabCalendar!.Text);
        _w.Host.TapAndWait("backButton");
        WaitFor(CalendarPanel);
        Assert.Equal(["農曆", "國曆", "西曆"], new[] { "lunisolarButton", "roceraButton", "gregorianButton" }.Select(Text));
        _w.Host.TapAndWait("backButton");
        WaitFor(MenuPanel);
    }
}
