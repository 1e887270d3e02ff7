using System.Globalization;
using Kelvane;
using Kelvane.PerpetualCalendar;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The enquirer panel: gender and blood type, the birth date in the calendar chosen before (three
/// buttons that open the pickers), one message line that names what is still missing, and the
/// confirm button (or the three daily-fortune buttons). The details last confirmed are kept per
/// calendar and loaded again; confirming saves them and hands gender, blood type and the Gregorian
/// birth date to the service client. Main thread only.
/// </summary>
/// <remarks>
/// A day is always checked against the month and year it belongs to: choosing another year or month
/// (or loading a record the calendar tables no longer allow) clears a day that does not exist there,
/// and a lunisolar month keeps its name when the year changes (or is cleared when the new year has no
/// such month), so an impossible date is never sent.
/// </remarks>
public sealed class userInfoPanel : Component, IUIPanelTexts
{
    public const string c_ShowClip = "show";
    public const string c_KeyCalendar = "calendar";
    public const string c_KeyUserInfo = "DivUserInfo";

    public const int c_Lunisolar = 1, c_RocEra = 2, c_Gregorian = 3;
    /// <summary>Stored "calendar" values, by calendar type − 1.</summary>
    public static readonly string[] c_CalendarValues = ["lunisolar", "rocera", "gregorian"];
    /// <summary>The keys of the calendars' names, by calendar type − 1.</summary>
    public static readonly string[] c_CalendarKeys = ["calendar.lunisolar", "calendar.rocEra", "calendar.gregorian"];
    public static readonly string[] c_CalendarSprites = [LunisolarIcon, RocEraIcon, GregorianIcon];

    // the keys of the panel's texts (KioskText)
    public const string c_TextToday = "enquirer.today", c_TextTomorrow = "enquirer.tomorrow", c_TextMonth = "enquirer.month";
    /// <summary>The confirm button's word per verb (moon blocks, stick drawing, stick number).</summary>
    public static readonly string[] c_ConfirmTexts = ["enquirer.confirmPoe", "enquirer.confirmKaucim", "enquirer.confirmGaaicim"];
    public const string c_Loaded = "enquirer.loaded";
    public const string c_PleaseSet = "enquirer.pleaseSet";
    public const string c_NoGender = "enquirer.noGender", c_NoBlood = "enquirer.noBlood";
    public const string c_NoYear = "enquirer.noYear", c_NoMonth = "enquirer.noMonth", c_NoDay = "enquirer.noDay";
    public const string c_Reminder = "enquirer.reminder";
    public const string c_RemindBoth = "enquirer.remindBoth", c_RemindGender = "enquirer.remindGender", c_RemindBlood = "enquirer.remindBlood";
    /// <summary>{0}: the confirm button's word.</summary>
    public const string c_PressConfirm = "enquirer.pressConfirm";
    public const string c_PressFortune = "enquirer.pressFortune";
    /// <summary>All set, but this kind of visit has no way on from here (nothing to confirm).</summary>
    public const string c_OnlyBack = "enquirer.onlyBack";

    internal static userInfoPanel? s_Instance;

    // scene-configured
    public Toggle? m_TogGenderMale, m_TogGenderFemale, m_TogBloodA, m_TogBloodB, m_TogBloodO, m_TogBloodAB;
    public Button? m_ButYear, m_ButMonth, m_ButDay, m_ButConfirm, m_ButToday, m_ButTomorrow, m_ButMonthD;
    public Label? m_LabYear, m_LabMonth, m_LabDay, m_LabConfirm, m_LabCalendar, m_BottomMessage;
    public SceneObject? m_GoConfirm, m_GoToday, m_GoTomorrow, m_GoMonth;
    public TextureView? m_CalendarIcon;
    public IReadOnlyDictionary<string, Texture>? m_CalendarSprites;
    /// <summary>How the panel changes panel (the scene's fades); the UI controller's plain change otherwise.</summary>
    public Func<int, bool>? m_ChangeUI;
    public birthPicker? m_BirthPickerYear, m_BirthPickerMonth12, m_BirthPickerMonth13;
    public birthPicker? m_BirthPickerDay28, m_BirthPickerDay29, m_BirthPickerDay30, m_BirthPickerDay31;

    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private int m_Verb;
    private bool m_LeadsOn;
    private int m_Gender = -1, m_Blood = -1;
    private int m_BirthState;
    private int m_Year = -1, m_Month = -1, m_Day = -1;
    private int m_Calendar = c_Lunisolar;
    private string? m_YearName, m_MonthName, m_DayName;

    public static userInfoPanel? instance => s_Instance;

    public static int birthYear
    {
        get => s_Instance?.m_Year ?? -1;
        set { if (s_Instance is { } p) p.m_Year = value; }
    }
    public static int birthMonth { set { if (s_Instance is { } p) p.m_Month = value; } }
    public static int birthDay { set { if (s_Instance is { } p) p.m_Day = value; } }
    public static string? birthYearName { set { if (s_Instance is { } p) p.m_YearName = value; } }
    public static string? birthMonthName { set { if (s_Instance is { } p) p.m_MonthName = value; } }
    public static string? birthDayName { set { if (s_Instance is { } p) p.m_DayName = value; } }
    public static int calendarType => s_Instance?.m_Calendar ?? -1;

    public static void validateBirth() => s_Instance?.checkBirthInput();

    /// <summary>The next showing loads the saved details again (a new visitor).</summary>
    public static void clear()
    {
        if (s_Instance is { } p) p.m_BirthState = 0;
    }

    // read by tests and the operator's diagnostics
    public int verb => m_Verb;
    public int gender => m_Gender;
    public int blood => m_Blood;
    public int birthState => m_BirthState;
    public (int Year, int Month, int Day) birthDate => (m_Year, m_Month, m_Day);
    public string? message => m_BottomMessage?.Text;

    // ---- names ----

    /// <summary>The calendar tables' short name of a month, stored with the details (the date button shows <see cref="birthTexts"/>' words).</summary>
    public static string? monthShortName(int calendar, int year, int month) => calendar switch
    {
        c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarMonthShortName(year, month),
        c_RocEra => KVPerpetualCalendar.getROCEraMonthShortName(year, month),
        _ => KVPerpetualCalendar.getGregorianMonthShortName(year, month),
    };

    public static string? dayShortName(int calendar, int day) => calendar switch
    {
        c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarDayShortName(day),
        c_RocEra => KVPerpetualCalendar.getROCEraDayShortName(day),
        _ => KVPerpetualCalendar.getGregorianDayShortName(day),
    };

    /// <summary>Months of a year in a calendar; −1 when the lunisolar tables do not cover it.</summary>
    public static int monthsOf(int calendar, int year) =>
        calendar == c_Lunisolar ? KVPerpetualCalendar.getTaiwanLunisolarYearMonths(year) : 12;

    /// <summary>Days of a month in a calendar; 0 when the month is not one of the year's.</summary>
    public static int daysOf(int calendar, int year, int month)
    {
        var months = monthsOf(calendar, year);
        if (month < 1 || month > months) return 0;
        return calendar == c_Lunisolar
            ? KVPerpetualCalendar.getTaiwanLunisolarYearMonthDays(year, month)
            : KVPerpetualCalendar.getGregorianYearMonthDays(year, month);
    }

    // ---- activation ----

    /// <summary>
    /// The texts <see cref="reset"/> puts in on activation: any calendar's name, any verb's confirm text, the
    /// birth fields' placeholders and digits, the first message lines.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        void all(Label? label, params string[] texts)
        {
            if (label is null) return;
            foreach (var t in texts) add(label, t);
        }
        all(m_LabCalendar, [.. c_CalendarKeys.Select(KioskText.get)]);
        all(m_LabConfirm, [.. c_ConfirmTexts.Select(KioskText.get)]);
        all(m_LabYear, "????", "0123456789");
        all(m_LabMonth, "??", "0123456789");
        all(m_LabDay, "??", "0123456789");
        // what a choice from each picker puts on its date button (the pickers name their own items)
        foreach (var (label, picker) in new[] { (m_LabYear, m_BirthPickerYear), (m_LabMonth, m_BirthPickerMonth13), (m_LabDay, m_BirthPickerDay30) })
            if (picker is not null)
                foreach (var name in picker.shortNamesToCome()) add.text(label, name);
        all(m_BottomMessage, [.. new[] { c_Loaded, c_PleaseSet, c_NoGender, c_NoBlood, c_NoYear, c_NoMonth, c_NoDay }.Select(KioskText.get),
            KioskText.format(c_PressConfirm, string.Concat(c_ConfirmTexts.Select(KioskText.get)))]);
    }

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            bind(m_ButToday, c_TextToday);
            bind(m_ButTomorrow, c_TextTomorrow);
            bind(m_ButMonthD, c_TextMonth);
            m_Initialized = true;
        }
        reset();
    }

    protected override void OnDisable()
    {
        showButtons(false);
        // a panel taken away with a picker open comes back without it
        foreach (var picker in pickers)
            if (picker is not null && picker.SceneObject.ActiveSelf) picker.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private birthPicker?[] pickers =>
        [m_BirthPickerYear, m_BirthPickerMonth12, m_BirthPickerMonth13, m_BirthPickerDay28, m_BirthPickerDay29, m_BirthPickerDay30, m_BirthPickerDay31];

    private static void bind(Button? b, string key)
    {
        if (b?.SceneObject.GetComponentInChildren<Label>(true) is { } l) KioskText.bind(l, key);
    }

    private void reset()
    {
        m_Animation?.Play(c_ShowClip);
        if (m_BirthState == 4)
        {
            showButtons(true);
            return;
        }

        m_Calendar = Array.IndexOf(c_CalendarValues, SettingsStore.Default.GetString(c_KeyCalendar)) + 1;
        if (m_Calendar <= 0) m_Calendar = c_Lunisolar;
        if (m_CalendarIcon is not null && m_CalendarSprites?.GetValueOrDefault(c_CalendarSprites[m_Calendar - 1]) is { } icon)
            m_CalendarIcon.Texture = icon;
        if (m_LabCalendar is not null) m_LabCalendar.Text = KioskText.get(c_CalendarKeys[m_Calendar - 1]);

        m_LeadsOn = true;
        switch (APIDataCenter.defaultManager.apiVerb)
        {
            case "poe": m_Verb = 1; break;
            case "kaucim": m_Verb = 2; break;
            case "gaaicim": m_Verb = 3; break;
            case "daily" or "today" or "tomorrow" or "month": m_Verb = 4; break;
            default: m_LeadsOn = false; break;
        }
        if (m_LabConfirm is not null && m_Verb is >= 1 and <= 3) m_LabConfirm.Text = KioskText.get(c_ConfirmTexts[m_Verb - 1]);
        showButtons(true);

        if (!loadRecord()) startEmpty();
    }

    private void showButtons(bool show)
    {
        var fortune = m_Verb >= 4;
        m_GoConfirm?.SetActive(show && m_LeadsOn && !fortune);
        m_GoToday?.SetActive(show && m_LeadsOn && fortune);
        m_GoTomorrow?.SetActive(show && m_LeadsOn && fortune);
        m_GoMonth?.SetActive(show && m_LeadsOn && fortune);
    }

    private static string recordKey(int calendar) => c_KeyUserInfo + calendar.ToString(CultureInfo.InvariantCulture);

    /// <summary>The details saved for this calendar; a day (or month) the tables no longer have is left to choose again.</summary>
    private bool loadRecord()
    {
        var record = SettingsStore.Default.GetString(recordKey(m_Calendar));
        if (record.Length <= 6) return false;
        var f = record.Split(',');
        int[] n = new int[5];
        if (f.Length < 8) return unreadable(record);
        for (var i = 0; i < 5; i++)
            if (!int.TryParse(f[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out n[i])) return unreadable(record);

        m_BirthState = 3;
        m_Gender = n[0] is 0 or 1 ? n[0] : -1;
        m_Blood = n[1] is >= 0 and <= 3 ? n[1] : -1;
        m_Year = n[2];
        m_Month = n[3];
        m_Day = n[4];
        m_YearName = f[5];
        m_MonthName = f[6];
        m_DayName = f[7];
        setToggles();

        var months = monthsOf(m_Calendar, m_Year);
        var kept = true;
        if (m_Month < 1 || m_Month > months)
        {
            Log.Warn("enquirer details: the saved month is not one of its year by the calendar tables; to be chosen again");
            m_Month = -1;
            m_MonthName = null;
            kept = false;
        }
        if (m_Day < 1 || m_Day > daysOf(m_Calendar, m_Year, m_Month))
        {
            if (m_Month != -1) Log.Warn("enquirer details: the saved day is not one of its month by the calendar tables; to be chosen again");
            m_Day = -1;
            m_DayName = null;
            kept = false;
        }

        enable(m_ButYear, true);
        enable(m_ButMonth, true);
        enable(m_ButDay, m_Month != -1);
        showDate();
        if (kept && m_Gender != -1 && m_Blood != -1)
        {
            enableLeadOn(true);
            sayKey(c_Loaded);
        }
        else
        {
            enableLeadOn(false);
            examine();
        }
        return true;
    }

    private bool unreadable(string record)
    {
        Log.Warn($"enquirer details: saved record of calendar {m_Calendar} unreadable ({record.Length} characters); starting empty");
        return false;
    }

    private void startEmpty()
    {
        m_Gender = m_Blood = -1;
        m_Year = m_Month = m_Day = -1;
        m_YearName = m_MonthName = m_DayName = null;
        m_BirthState = 0;
        setToggles();
        enable(m_ButYear, true);
        enable(m_ButMonth, false);
        enable(m_ButDay, false);
        enableLeadOn(false);
        showDate();
        sayKey(c_PleaseSet);
    }

    private void setToggles()
    {
        m_TogGenderMale?.SetOn(m_Gender == 1, false);
        m_TogGenderFemale?.SetOn(m_Gender == 0, false);
        m_TogBloodA?.SetOn(m_Blood == 0, false);
        m_TogBloodB?.SetOn(m_Blood == 1, false);
        m_TogBloodO?.SetOn(m_Blood == 2, false);
        m_TogBloodAB?.SetOn(m_Blood == 3, false);
    }

    private void showDate()
    {
        if (m_LabYear is not null) m_LabYear.Text = m_Year != -1 && m_YearName is not null ? yearText() : m_Calendar == c_Gregorian ? "????" : "???";
        if (m_LabMonth is not null) m_LabMonth.Text = m_Month != -1 && m_MonthName is not null ? monthText() : "??";
        if (m_LabDay is not null) m_LabDay.Text = m_Day != -1 && m_DayName is not null ? dayText() : "??";
    }

    // what the date buttons show of the choice, in the visit's language
    private string yearText() => birthTexts.yearShortName(m_Calendar, m_Year) ?? "";
    private string monthText() => birthTexts.monthShortName(m_Calendar, m_Year, m_Month) ?? "";
    private string dayText() => birthTexts.dayShortName(m_Calendar, m_Day) ?? "";

    private static void enable(Button? b, bool on)
    {
        if (b is not null) b.IsEnabled = on;
    }

    private void enableLeadOn(bool on)
    {
        enable(m_ButConfirm, on);
        enable(m_ButToday, on);
        enable(m_ButTomorrow, on);
        enable(m_ButMonthD, on);
    }

    private void say(string text)
    {
        if (m_BottomMessage is not null) m_BottomMessage.Text = text;
    }

    private void sayKey(string key) => say(KioskText.get(key));

    // ---- toggles ----

    public void genderToggle(Toggle t, bool on)
    {
        // the toggle a group switches off when its partner goes on is not a change of its own
        if (!on && (m_TogGenderMale?.IsOn == true || m_TogGenderFemale?.IsOn == true)) return;
        m_Gender = m_TogGenderMale?.IsOn == true ? 1 : m_TogGenderFemale?.IsOn == true ? 0 : -1;
        if (m_Gender != -1) examine();
        else enableLeadOn(false);
    }

    public void bloodToggle(Toggle t, bool on)
    {
        if (!on && (m_TogBloodA?.IsOn == true || m_TogBloodB?.IsOn == true || m_TogBloodO?.IsOn == true || m_TogBloodAB?.IsOn == true)) return;
        m_Blood = m_TogBloodA?.IsOn == true ? 0 : m_TogBloodB?.IsOn == true ? 1 : m_TogBloodO?.IsOn == true ? 2 : m_TogBloodAB?.IsOn == true ? 3 : -1;
        if (m_Blood != -1) examine();
        else enableLeadOn(false);
    }

    // ---- date buttons ----

    public void butYear()
    {
        m_BirthState = 1;
        open(m_BirthPickerYear);
    }

    public void butMonth()
    {
        if (m_Year == -1) return;
        m_BirthState = 2;
        open(m_Calendar == c_Lunisolar && monthsOf(m_Calendar, m_Year) == 13 ? m_BirthPickerMonth13 : m_BirthPickerMonth12);
    }

    public void butDay()
    {
        if (m_Year == -1 || m_Month == -1) return;
        m_BirthState = 3;
        open(daysOf(m_Calendar, m_Year, m_Month) switch
        {
            28 => m_BirthPickerDay28,
            29 => m_BirthPickerDay29,
            30 => m_BirthPickerDay30,
            _ => m_BirthPickerDay31,
        });
    }

    private static void open(birthPicker? picker)
    {
        if (picker is null) return;
        birthPicker.resetPosition = true;
        picker.SceneObject.SetActive(true);
        Monitor.instance?.pauseIdleTimer();
    }

    /// <summary>A picker has closed with a choice or without one: the step's button shows it and the next step opens.</summary>
    public void checkBirthInput()
    {
        switch (m_BirthState)
        {
            case 1:
                if (m_Year == -1) return;
                if (m_LabYear is not null) m_LabYear.Text = yearText();
                enable(m_ButMonth, true);
                recheckMonth();
                recheckDay();
                break;
            case 2:
                if (m_Month == -1) return;
                m_MonthName = monthShortName(m_Calendar, m_Year, m_Month);
                if (m_LabMonth is not null) m_LabMonth.Text = monthText();
                enable(m_ButDay, true);
                recheckDay();
                break;
            case 3:
                if (m_Day == -1) return;
                if (m_LabDay is not null) m_LabDay.Text = dayText();
                break;
            default:
                return;
        }
        examine();
    }

    /// <summary>
    /// After another year: a lunisolar month is the same named month of the new year (its ordinal moves
    /// with the leap month), or none when the new year has no such month; any month past the year's end is none.
    /// </summary>
    private void recheckMonth()
    {
        if (m_Month == -1) return;
        var month = m_Month;
        if (m_Calendar == c_Lunisolar)
        {
            month = -1;
            var months = monthsOf(m_Calendar, m_Year);
            for (var m = 1; m <= months; m++)
                if (monthShortName(m_Calendar, m_Year, m) == m_MonthName) { month = m; break; }
        }
        else if (month > monthsOf(m_Calendar, m_Year))
        {
            month = -1;
        }
        if (month == m_Month) return;
        m_Month = month;
        if (month == -1)
        {
            m_MonthName = null;
            if (m_LabMonth is not null) m_LabMonth.Text = "??";
            enable(m_ButDay, false);
        }
    }

    /// <summary>A day the chosen month does not have is none.</summary>
    private void recheckDay()
    {
        if (m_Day == -1) return;
        if (m_Month != -1 && m_Day <= daysOf(m_Calendar, m_Year, m_Month)) return;
        m_Day = -1;
        m_DayName = null;
        if (m_LabDay is not null) m_LabDay.Text = "??";
    }

    /// <summary>The message line names the first thing missing; when nothing is, the way on opens.</summary>
    public void examine()
    {
        string? missing =
            m_Gender == -1 ? c_NoGender :
            m_Blood == -1 ? c_NoBlood :
            m_Year == -1 ? c_NoYear :
            m_Month == -1 ? c_NoMonth :
            m_Day == -1 ? c_NoDay : null;
        if (missing is not null)
        {
            enableLeadOn(false);
            sayKey(missing);
            if (m_Year != -1 && m_Month != -1 && m_Day != -1)
                dialogPanel.showDialog(KioskText.get(c_Reminder),
                    KioskText.get(m_Gender == -1 && m_Blood == -1 ? c_RemindBoth : m_Gender == -1 ? c_RemindGender : c_RemindBlood), 0, null);
            return;
        }
        enableLeadOn(true);
        if (!m_LeadsOn) sayKey(c_OnlyBack);
        else if (m_Verb >= 4) sayKey(c_PressFortune);
        else say(KioskText.format(c_PressConfirm, m_LabConfirm?.Text ?? ""));
    }

    // ---- confirm and back ----

    public void butToday() => confirmFortune(4, "today");
    public void butTomorrow() => confirmFortune(5, "tomorrow");
    public void butMonthD() => confirmFortune(6, "month");

    private void confirmFortune(int verb, string apiVerb)
    {
        if (!complete) return;
        m_Verb = verb;
        APIDataCenter.defaultManager.apiVerb = apiVerb;
        butConfirm();
    }

    private bool complete => m_Gender != -1 && m_Blood != -1 && m_Year != -1 && m_Month != -1 && m_Day != -1;

    /// <summary>The Gregorian birth date as the service takes it (MM/dd/yyyy).</summary>
    public string gregorianBirth()
    {
        int y = m_Year, m = m_Month, d = m_Day;
        if (m_Calendar == c_Lunisolar) KVPerpetualCalendar.getTaiwanLunisolarToGregorian(m_Year, m_Month, m_Day, out y, out m, out d);
        return m.ToString("D2", CultureInfo.InvariantCulture) + "/" + d.ToString("D2", CultureInfo.InvariantCulture) + "/" + y.ToString("D4", CultureInfo.InvariantCulture);
    }

    public void butConfirm()
    {
        if (!complete || !m_LeadsOn || UIController.instance is not { state: 0 }) return;
        m_BirthState = 4;
        var record = string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7}",
            m_Gender, m_Blood, m_Year, m_Month, m_Day, m_YearName, m_MonthName, m_DayName);
        // committed by a worker: the tap's frame does not wait for the disk
        SettingsStore.Default.SetStringSoon(recordKey(m_Calendar), record);

        var brt = gregorianBirth();
        var api = APIDataCenter.defaultManager;
        api.addDynamicAPIUrlParameter("donate", "gnd", m_Gender, "bld", m_Blood, "brt", brt);
        Monitor.instance?.flushIRMonitoring();
        var endpoint = m_Verb switch { 1 => "poe", 2 => "kaucim", 3 => "gaaicim", _ => "poe" };
        api.addDynamicAPIUrlParameter(endpoint, "gnd", m_Gender, "bld", m_Blood, "brt", brt);
        Log.Info($"enquirer details confirmed for {endpoint} (calendar {m_Calendar})");

        change(m_Verb switch
        {
            2 => WorshipPanel,
            3 => GaaicimPanel,
            _ => CategoryPanel,
        });
    }

    public void butBack() => change(CalendarPanel);

    private void change(int index)
    {
        if (m_ChangeUI is not null) m_ChangeUI(index);
        else UIController.instance?.changeUI(index);
    }
}
