using System.Text;
using Kelvane;
using Kelvane.PerpetualCalendar;
using Kiosk.config;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// A scrolling picker over the enquirer panel for one part of the birth date: a wrap-around list
/// whose items are named in the calendar the visitor chose. Tapping an item chooses it (after its
/// click animation); cancel keeps the previous choice; after <see cref="m_WaitingTime"/> seconds
/// without a choice the picker closes by itself. The kiosk's idle timer is paused while it is
/// open. The items are made once by the scene; their names are filled in at every opening. Main
/// thread only.
/// </summary>
public abstract class birthPicker : Component, IUIPanelTexts
{
    internal static bool s_ResetPosition;

    // scene-configured
    public Label? m_Caption;
    public ScrollView? m_ScrollView;
    public CenterOnChild? m_CenterOnChild;
    public TemplateList? m_List;
    /// <summary>Seconds after which the picker closes by itself; 0 or less: never.</summary>
    public float m_WaitingTime;
    /// <summary>Index of the item the list is centred on when it opens with <see cref="resetPosition"/>.</summary>
    public int m_CenterOn;

    protected float m_Timer = -1;
    protected readonly Dictionary<int, string?> m_NameMappings = [];
    private bool m_Initialized;
    private bool m_PressedWhileMoving;

    /// <summary>Set before opening: the next opening centres the list on its centre item.</summary>
    public static bool resetPosition { set => s_ResetPosition = value; }

    /// <summary>Number of items in the list.</summary>
    public int count => m_List?.Items.Count ?? 0;

    /// <summary>The value of an item (a year, a month or a day).</summary>
    public abstract int valueAt(int index);

    /// <summary>The item's long name in a calendar; null when the calendar has none.</summary>
    protected abstract string? longNameIn(int calendar, int value);

    /// <summary>The short name in a calendar, stored with the choice (the calendar tables' own words).</summary>
    protected abstract string? shortNameIn(int calendar, int value);

    /// <summary>The item's name as the list shows it, in the visit's language.</summary>
    protected abstract string? textIn(int calendar, int value);

    /// <summary>The name a choice puts on the date button, in the visit's language.</summary>
    protected abstract string? shortTextIn(int calendar, int value);

    private string? longName(int value) => longNameIn(userInfoPanel.calendarType, value);

    private string? shortName(int value) => shortNameIn(userInfoPanel.calendarType, value);

    /// <summary>The calendars a visitor may choose (1 lunisolar, 2 era, 3 Gregorian).</summary>
    private static readonly int[] c_Calendars = [userInfoPanel.c_Lunisolar, userInfoPanel.c_RocEra, userInfoPanel.c_Gregorian];

    /// <summary>Hands the choice to the enquirer panel.</summary>
    protected abstract void store(int value, string? name);

    /// <summary>The short name the last opening gave a value.</summary>
    public string? nameOf(int value) => m_NameMappings.GetValueOrDefault(value);

    /// <summary>The item's label text as shown.</summary>
    public string itemText(int index) => m_List?.Items[index].GetComponentInChildren<Label>(true)?.Text ?? "";

    /// <summary>The value of the item in the middle of the list.</summary>
    public int centredValue
    {
        get
        {
            var c = m_CenterOnChild?.Centered;
            if (c is null || m_List is null) return -1;
            for (var i = 0; i < m_List.Items.Count; i++)
                if (ReferenceEquals(m_List.Items[i], c)) return valueAt(i);
            return -1;
        }
    }

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Initialized = true;
            if (m_ScrollView is not null) m_ScrollView.DragStarted += _ => restartTimer();
            if (m_List is not null)
                foreach (var item in m_List.Items)
                    if (item.GetComponent<Button>() is { } b) b.PressChanged += onItemPressed;
        }
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>(true)) w.Alpha = 1;
        SceneObject.GetComponent<UiAnimator>()?.Play(userInfoPanel.c_ShowClip);
        fillNames();
        m_PressedWhileMoving = false;
        restartTimer();
        if (s_ResetPosition)
        {
            s_ResetPosition = false;
            if (m_List is not null && m_CenterOn >= 0 && m_CenterOn < m_List.Items.Count)
                m_CenterOnChild?.CenterOn(m_List.Items[m_CenterOn], instant: true);
        }
    }

    protected override void OnDisable()
    {
        m_Timer = -1;
        m_ScrollView?.StopMovement();
        Monitor.instance?.resumeIdleTimer();
    }

    private void fillNames()
    {
        m_NameMappings.Clear();
        if (m_List is null) return;
        for (var i = 0; i < m_List.Items.Count; i++)
        {
            var v = valueAt(i);
            var item = m_List.Items[i];
            var name = longName(v);
            if (item.GetComponentInChildren<Label>(true) is { } l) l.Text = name is null ? "" : textIn(userInfoPanel.calendarType, v) ?? "";
            // a year the calendar cannot name (before or after its tables) is not offered
            if (item.GetComponent<Button>() is { } b) b.Interactable = name is not null;
            m_NameMappings[v] = name is null ? null : shortName(v);
        }
    }

    /// <summary>Sets the values the items stand for as of now (the year list ends before the current year).</summary>
    protected virtual void updateRange() { }

    /// <summary>The year the month names are made for ahead when none is chosen yet: one with a leap month.</summary>
    protected const int c_SampleYear = 2023;

    /// <summary>
    /// The items' names in every calendar (the visitor's choice of calendar is made while the change to the
    /// panel is under way), as <see cref="fillNames"/> will give them; a name only when it has a character the
    /// ones before did not, since what is made ready is characters.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        if (m_List is null) return;
        updateRange();
        var seen = new HashSet<Rune>();
        foreach (var calendar in c_Calendars)
            for (var i = 0; i < m_List.Items.Count; i++)
            {
                var name = longNameIn(calendar, valueAt(i)) is null ? null : textIn(calendar, valueAt(i));
                if (name is not null && hasNew(seen, name)) add.text(m_List.Items[i].GetComponentInChildren<Label>(true), name);
            }
    }

    /// <summary>The short names a choice may put on the date button, each only with a character the ones before did not have.</summary>
    public IEnumerable<string> shortNamesToCome()
    {
        if (m_List is null) yield break;
        updateRange();
        var seen = new HashSet<Rune>();
        foreach (var calendar in c_Calendars)
            for (var i = 0; i < m_List.Items.Count; i++)
                if (shortNameIn(calendar, valueAt(i)) is not null && shortTextIn(calendar, valueAt(i)) is { } name && (hasNew(seen, name) || !isChinese(name))) yield return name;
    }

    /// <summary>Text with Han characters: its glyphs do not depend on their neighbours. Other scripts are shaped, and shrink to their box, as whole names.</summary>
    private static bool isChinese(string text) => text.EnumerateRunes().Any(r => r.Value is >= 0x3400 and <= 0x9FFF);

    private static bool hasNew(HashSet<Rune> seen, string text)
    {
        var any = false;
        foreach (var r in text.EnumerateRunes()) any |= seen.Add(r);
        return any;
    }

    private void restartTimer() => m_Timer = m_WaitingTime > 0 ? Clock.FrameTime + ElderMode.idleTime(m_WaitingTime) : -1;

    /// <summary>A finger that lands on the list while it still glides stops it there; that touch chooses nothing.</summary>
    private void onItemPressed(Button b, bool down)
    {
        if (!down) return;
        restartTimer();
        m_PressedWhileMoving = m_ScrollView?.IsMoving == true && m_ScrollView.Velocity != 0;
        if (!m_PressedWhileMoving) return;
        m_ScrollView!.StopMovement();
        m_CenterOnChild?.Recenter();
    }

    /// <summary>An item was tapped and its click animation has finished: that value is chosen.</summary>
    public void onItemClicked(int v)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (m_PressedWhileMoving)
        {
            m_PressedWhileMoving = false;
            return;
        }
        if (!m_NameMappings.TryGetValue(v, out var name) || name is null) return;
        store(v, name);
        userInfoPanel.validateBirth();
        deactivate();
    }

    public void onButCancel()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        userInfoPanel.validateBirth();
        deactivate();
    }

    /// <summary>Closes the picker; the idle timer runs again.</summary>
    public void deactivate()
    {
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>(true)) w.Alpha = 0;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_Timer <= -1 || Clock.FrameTime < m_Timer) return;
        m_Timer = -1;
        deactivate();
    }
}

/// <summary>The years before the current one, named in the visitor's calendar.</summary>
public sealed class birthPickerYear : birthPicker
{
    /// <summary>Years offered: the <see cref="m_Count"/> years before the current one.</summary>
    public int m_Count = 120;
    public int m_Min;

    protected override void OnEnable()
    {
        updateRange();
        base.OnEnable();
    }

    // the current year is never offered
    protected override void updateRange() => m_Min = Clock.Now.Year - m_Count;

    public override int valueAt(int index) => m_Min + index;

    protected override string? longNameIn(int calendar, int value) => calendar switch
    {
        userInfoPanel.c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarYearName(value),
        userInfoPanel.c_RocEra => KVPerpetualCalendar.getROCEraYearName(value),
        _ => KVPerpetualCalendar.getGregorianYearName(value),
    };

    protected override string? shortNameIn(int calendar, int value) => calendar switch
    {
        userInfoPanel.c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarYearShortName(value),
        userInfoPanel.c_RocEra => KVPerpetualCalendar.getROCEraYearShortName(value),
        _ => KVPerpetualCalendar.getGregorianYearShortName(value),
    };

    protected override string? textIn(int calendar, int value) => birthTexts.yearName(calendar, value);

    protected override string? shortTextIn(int calendar, int value) => birthTexts.yearShortName(calendar, value);

    protected override void store(int value, string? name)
    {
        userInfoPanel.birthYear = value;
        userInfoPanel.birthYearName = name;
    }
}

/// <summary>The months of the chosen year: 12, or the 13 ordinal months of a lunisolar year with a leap month.</summary>
public sealed class birthPickerMonth : birthPicker
{
    public override int valueAt(int index) => index + 1;

    protected override string? longNameIn(int calendar, int value)
    {
        var year = userInfoPanel.birthYear;
        // made ahead before a year is chosen: a year with a leap month has every month's name
        if (year < 0 && !SceneObject.ActiveInHierarchy) year = c_SampleYear;
        return calendar switch
        {
            userInfoPanel.c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarMonthName(year, value),
            userInfoPanel.c_RocEra => KVPerpetualCalendar.getROCEraMonthName(year, value),
            _ => KVPerpetualCalendar.getGregorianMonthName(year, value),
        };
    }

    protected override string? shortNameIn(int calendar, int value)
    {
        var year = userInfoPanel.birthYear;
        if (year < 0 && !SceneObject.ActiveInHierarchy) year = c_SampleYear;
        return userInfoPanel.monthShortName(calendar, year, value);
    }

    protected override string? textIn(int calendar, int value) => birthTexts.monthName(calendar, sampleYear, value);

    protected override string? shortTextIn(int calendar, int value) => birthTexts.monthShortName(calendar, sampleYear, value);

    // the chosen year; made ahead before a year is chosen: a year with a leap month has every month's name
    private int sampleYear => userInfoPanel.birthYear < 0 && !SceneObject.ActiveInHierarchy ? c_SampleYear : userInfoPanel.birthYear;

    protected override void store(int value, string? name)
    {
        userInfoPanel.birthMonth = value;
        userInfoPanel.birthMonthName = name;
    }
}

/// <summary>The days of the chosen month (28 to 31, or 29 and 30 in the lunisolar calendar).</summary>
public sealed class birthPickerDay : birthPicker
{
    public override int valueAt(int index) => index + 1;

    protected override string? longNameIn(int calendar, int value) => calendar switch
    {
        userInfoPanel.c_Lunisolar => KVPerpetualCalendar.getTaiwanLunisolarDayName(value),
        userInfoPanel.c_RocEra => KVPerpetualCalendar.getROCEraDayName(value),
        _ => KVPerpetualCalendar.getGregorianDayName(value),
    };

    protected override string? shortNameIn(int calendar, int value) => userInfoPanel.dayShortName(calendar, value);

    protected override string? textIn(int calendar, int value) => birthTexts.dayName(calendar, value);

    protected override string? shortTextIn(int calendar, int value) => birthTexts.dayShortName(calendar, value);

    protected override void store(int value, string? name)
    {
        userInfoPanel.birthDay = value;
        userInfoPanel.birthDayName = name;
    }
}
