using Kiosk.config;
using Platform.Scene;
using Platform.UI;
using Raylib_cs;
using Xunit.Abstractions;

namespace Kiosk.WindowTests;

/// <summary>The calendar choice, the enquirer panel and its pickers in a real window, and a real drag and tap on a picker.</summary>
[Collection("window")]
public class EnquirerWindowTests : KioskWindowTest
{
    private readonly ITestOutputHelper _output;

    public EnquirerWindowTests(WindowFixture window, ITestOutputHelper output)
        : base(window, "enquirerwin")
    {
        _output = output;
    }

    private static void Click(Button b) => b.SimulateClick();

    /// <summary>
    /// Null when no picker is open. Two open at once would throw, so each use also checks that
    /// there is just one.
    /// </summary>
    private static birthPicker? OpenPicker() =>
        userInfoPanel.instance!.SceneObject.GetComponentsInChildren<birthPicker>().SingleOrDefault(p => p.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Finds the item by its value and not its position, and fails if the value is missing or
    /// occurs twice. The item is centred first and given two frames to take its place, since a
    /// click is meant for the centred one; the picker must then close.
    /// </summary>
    private static void Choose(WindowHost host, birthPicker picker, int value)
    {
        var item = picker.m_List!.Items[Enumerable.Range(0, picker.count).Single(i => picker.valueAt(i) == value)];
        picker.m_CenterOnChild!.CenterOn(item, instant: true);
        host.Run(2);
        item.GetComponent<Button>()!.SimulateClick();
        Assert.True(RunUntil(host, () => !picker.SceneObject.ActiveInHierarchy, 10));
    }

    [WindowFact]
    public void The_calendar_choice_the_enquirer_panel_and_its_pickers_are_drawn_and_a_real_drag_and_tap_choose_a_year()
    {
        _window.Run(host =>
        {
            var built = BootToMenu(host);

            APIDataCenter.defaultManager.apiVerb = "poe";
            built.Controller.changeUI(CalendarPanel);
            Assert.True(RunUntil(host, () => Settled(built, CalendarPanel)));
            Shoot(host, ShotPath("calendar.png"));

            calendarPanel.instance!.butCalendar(1);
            Assert.True(RunUntil(host, () => Settled(built, EnquirerPanel)));
            Shoot(host, ShotPath("enquirer-empty.png"));
            var p = userInfoPanel.instance!;

            // the year picker: a real flick upwards with xdotool, then a quick tap on the middle
            p.butYear();
            var years = OpenPicker()!;
            host.RunUntilSettled();
            Shoot(host, ShotPath("picker-year.png"));
            var before = years.centredValue;
            // (the window reads the pointer once a frame: the pauses let a frame see where the finger went down)
            Xdotool.Run(host, "mousemove", "--window", "%1", "960", "600", "sleep", "0.15", "mousedown", "1", "sleep", "0.15",
                "mousemove", "--window", "%1", "960", "560", "sleep", "0.03",
                "mousemove", "--window", "%1", "960", "500", "sleep", "0.03",
                "mousemove", "--window", "%1", "960", "430", "sleep", "0.03",
                "mousemove", "--window", "%1", "960", "360", "mouseup", "1");
            Assert.True(RunUntil(host, () => !years.m_ScrollView!.IsMoving && !years.m_ScrollView.IsDragging, 10), "the list never came to rest");
            host.Run(5);
            var after = years.centredValue;
            _output.WriteLine($"a 240 px flick moved the year list from {before} to {after}");
            Assert.True(years.SceneObject.ActiveInHierarchy, "a drag chose a year");
            // the finger went 240 px up: at least two items by the drag itself, more with the glide after it
            Assert.True(after >= before + 2, $"the list moved from {before} to {after}");
            Assert.True(Math.Abs(years.m_ScrollView!.Offset - MathF.Round(years.m_ScrollView.Offset / 100) * 100) < 1, "the list rests between two items");
            Xdotool.Run(host, "mousemove", "--window", "%1", "960", "450", "click", "1");
            Assert.True(RunUntil(host, () => !years.SceneObject.ActiveInHierarchy, 10), "the tap did not choose");
            Assert.Equal(after, p.birthDate.Year);

            // a leap-month year's thirteen months
            p.butYear();
            Choose(host, OpenPicker()!, 2020);
            p.butMonth();
            var months = OpenPicker()!;
            Assert.Equal("birthPickerMonth13", months.SceneObject.Name);
            Shoot(host, ShotPath("picker-month13.png"));
            Choose(host, months, 5);
            p.butDay();
            var days = OpenPicker()!;
            Shoot(host, ShotPath("picker-day29.png"));
            Choose(host, days, 8);
            // the date complete without blood type: the reminder over the panel
            p.m_TogGenderFemale!.IsOn = true;
            Assert.True(RunUntil(host, () => built.Dialog.isOpen, 5));
            Shoot(host, ShotPath("enquirer-reminder.png"));
            built.Dialog.onButOk();
            Assert.True(RunUntil(host, () => !built.Dialog.isOpen, 5));
            p.m_TogBloodO!.IsOn = true;
            Assert.Equal("確認無誤後請按問事。", p.message);
            Shoot(host, ShotPath("enquirer-complete.png"));

            // the daily fortune: three buttons in place of the confirm button, a record loaded
            Click(p.m_ButConfirm!);
            Assert.True(RunUntil(host, () => Settled(built, CategoryPanel)));
            userInfoPanel.clear();
            APIDataCenter.defaultManager.apiVerb = "daily";
            built.Controller.changeUI(EnquirerPanel);
            Assert.True(RunUntil(host, () => Settled(built, EnquirerPanel)));
            Assert.Equal(KioskText.get(userInfoPanel.c_Loaded), p.message);
            Shoot(host, ShotPath("enquirer-daily.png"));
        });
    }
}
