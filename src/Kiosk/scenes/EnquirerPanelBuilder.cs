/*
 * Builds two kiosk panels from scene objects and wires them to their controllers, calendarPanel
 * and userInfoPanel. Both build methods switch the root object off, create the controller as a
 * plain object that tap handlers can refer to, fill in widgets and fields, and attach the
 * controller as a component at the end. Taps run from buttons, toggles and list rows into the
 * controllers, while fixed words are bound to labels by key. The birth-date pickers share one
 * construction method and wait as inactive overlays inside the enquirer panel. ToggleTile keeps a
 * choice tile's colour in step with its toggle.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>
/// Builds the calendar choice and the enquirer panel with its seven birth-date pickers, and holds
/// their layout and configured values.
/// </summary>
public static class EnquirerPanelBuilder
{
    // the keys of the panels' fixed words (KioskText)
    public const string CalendarTitle = "calendar.title", CalendarHint = "calendar.hint", CalendarBack = "calendar.back";
    public const string EnquirerTitle = "enquirer.title";
    public const string BackText = "enquirer.back";
    public const string GenderCaption = "enquirer.gender", BloodCaption = "enquirer.blood", BirthCaption = "enquirer.birth";
    /// <summary>
    /// Read by position: entry 0 goes to the male toggle and entry 1 to the female one, so
    /// reordering would swap the words but not the toggles.
    /// </summary>
    public static readonly string[] GenderTexts = ["enquirer.male", "enquirer.female"];
    /// <summary>The blood types, as the toggles are named (bloodA ...), and the keys of their words.</summary>
    public static readonly (string Name, string Key)[] BloodTexts = [("A", "enquirer.bloodA"), ("B", "enquirer.bloodB"), ("O", "enquirer.bloodO"), ("AB", "enquirer.bloodAB")];
    public const string YearUnit = "enquirer.yearUnit", MonthUnit = "enquirer.monthUnit", DayUnit = "enquirer.dayUnit";
    public const string CancelText = "birth.cancel";
    public const string YearCaption = "birth.yearCaption", MonthCaption = "birth.monthCaption", DayCaption = "birth.dayCaption";
    public const string YearHint = "birth.yearHint";
    public const string MonthHint = "birth.monthHint";
    public const string DayHint = "birth.dayHint";

    /// <summary>Seconds after which an untouched picker closes by itself (the panel's idle timer is paused meanwhile).</summary>
    public const float PickerWaitingTime = 30f;
    /// <summary>Years the year picker offers, before the current one.</summary>
    public const int PickerYears = 120;
    /// <summary>
    /// The item height also sizes the centre band and the two fades, so all of them stay one row
    /// high when it changes.
    /// </summary>
    public const float PickerItemHeight = 100, PickerItemFont = 50;
    /// <summary>
    /// At 100 per item the height of 500 shows five rows: one in the centre and two on either side.
    /// </summary>
    public static readonly Vector2 PickerListSize = new(640, 500);

    private static readonly Color4 TileOff = TempleLook.PaperDeep;
    /// <summary>
    /// Marks the picker's centre band. ToggleTile.m_On repeats the same colour value, so change
    /// both to keep the band and the chosen tiles alike.
    /// </summary>
    private static readonly Color4 TileOn = Color4.FromHex("#f5d58f");

    /// <summary>
    /// Registers the opening clip, a slight growth from 0.97 to full size in 0.25 seconds, without
    /// playing it. The calendar panel uses it too, so both panels carry the clip under
    /// userInfoPanel.c_ShowClip.
    /// </summary>
    private static UiAnimator ShowAnimator(SceneObject o)
    {
        var a = o.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(userInfoPanel.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.97f, 0.97f)), Keyframe.At(0.25f, Vector2.One, Ease.OutCubic))));
        return a;
    }

    /// <summary>
    /// The label starts empty and gets its words from the key. Its height follows the font, 60
    /// giving 90, while the width stays 260, so long words shrink instead of running into the
    /// tiles.
    /// </summary>
    private static Label Caption(SceneObject o, string name, string key, Vector2 at, float size = 60)
    {
        var l = Ui.Label(o, name, "", at, 260, size, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        l.Size = new Vector2(260, size * 1.5f);
        return VisitTexts.Bind(l, key);
    }

    // ---- the calendar choice ----

    public static void BuildCalendarPanel(SceneObject o, string title)
    {
        // Switched off before anything is added, and nothing in this method switches it on again;
        // showing the panel is left to other code.
        o.SetActive(false);
        VisitTexts.Bind(TempleLook.Title(o, title), CalendarTitle);
        // Needed before the buttons, because their tap handlers capture it, but attached only
        // after m_Buttons is filled.
        var panel = new calendarPanel { m_ChangeUI = KioskScene.ChangeWithFade };
        var icons = CalendarIcons.All;
        string[] names = ["lunisolarButton", "roceraButton", "gregorianButton"];
        var buttons = new Button?[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass: the handlers would otherwise share the loop variable and all
            // pass 4 after the loop. Calendars are numbered 1 to 3 here, while the arrays are
            // indexed 0 to 2.
            var calendar = i + 1;
            // The offsets come out as -540, 0 and 540, which leaves 80 between buttons 460 wide.
            var b = VisitTexts.Bind(TempleLook.Button(o, names[i], "", new Vector2((i - 1) * 540, 40), 460, _ => panel.butCalendar(calendar), 500), userInfoPanel.c_CalendarKeys[i]);
            b.BorderColor = TempleLook.Gold;
            b.BorderWidth = 4;
            // Only the restyling depends on finding a label; without one the button still gets its
            // icon and its place in the array.
            if (b.SceneObject.GetComponentInChildren<Label>(true) is { } l)
            {
                // Moves the words below the icon: the label covers -230 to -120 and the icon -105
                // to 195, so a larger icon or font needs both positions checked.
                l.Transform.LocalPosition = new Vector3(0, -175, 0);
                l.FontSize = 80;
                l.Size = new Vector2(440, 110);
                l.Overflow = LabelOverflow.ShrinkContent;
                l.Color = TempleLook.Gold;
            }
            // A lookup in two steps: c_CalendarSprites turns the button's position into an index
            // into the icon array, so the icon order may differ from the button order.
            var icon = Ui.TextureView(b.SceneObject, "icon", icons[userInfoPanel.c_CalendarSprites[i]], new Vector2(0, 45), new Vector2(300, 300));
            // The icon covers much of the button and must let taps through to it.
            icon.RaycastTarget = false;
            buttons[i] = b;
        }
        panel.m_Buttons = buttons;
        VisitTexts.Bind(TempleLook.Button(o, "backButton", "", new Vector2(0, -330), 440, _ => panel.butCancel()), CalendarBack);
        VisitTexts.Bind(TempleLook.Hint(o, ""), CalendarHint);
        ShowAnimator(o);
        o.AddComponent(panel);
    }

    // ---- the enquirer details ----

    public static void BuildUserInfoPanel(SceneObject o, string title)
    {
        o.SetActive(false);
        // Created first because the toggles, buttons and date fields below hand their events to
        // its methods.
        var panel = new userInfoPanel { m_CalendarSprites = CalendarIcons.All, m_ChangeUI = KioskScene.ChangeWithFade };
        VisitTexts.Bind(TempleLook.Title(o, title), EnquirerTitle);
        // Starts with the lunisolar icon; the controller holds both this view and the full icon
        // set, so it can exchange the picture.
        panel.m_CalendarIcon = Ui.TextureView(o, "calendarIcon", CalendarIcons.All[CalendarIcons.Lunisolar], new Vector2(-300, TempleLook.TitleY), new Vector2(112, 112));
        panel.m_CalendarIcon.RaycastTarget = false;

        // Captions are 260 wide, so this column ends at -530, leaving 70 before the first tile's
        // left edge at -460.
        const float captionX = -660;
        // gender
        Caption(o, "genderCaption", GenderCaption, new Vector2(captionX, 275));
        // Gender and blood type each have their own group, so that choosing in one row does not
        // clear the other.
        var gender = new ToggleGroup();
        panel.m_TogGenderMale = ChoiceTile(o, "genderMale", GenderTexts[0], new Vector2(-330, 275), 260, gender, panel.genderToggle);
        panel.m_TogGenderFemale = ChoiceTile(o, "genderFemale", GenderTexts[1], new Vector2(-30, 275), 260, gender, panel.genderToggle);

        // blood type
        Caption(o, "bloodCaption", BloodCaption, new Vector2(captionX, 115));
        var blood = new ToggleGroup();
        var bloods = new Toggle[4];
        // Tiles stand at -330, -40, 250 and 540, with gaps of 30. The results are assigned to the
        // controller by index, so BloodTexts must keep the order A, B, O, AB.
        for (var i = 0; i < 4; i++)
            bloods[i] = ChoiceTile(o, "blood" + BloodTexts[i].Name, BloodTexts[i].Key, new Vector2(-330 + i * 290, 115), 260, blood, panel.bloodToggle);
        (panel.m_TogBloodA, panel.m_TogBloodB, panel.m_TogBloodO, panel.m_TogBloodAB) = (bloods[0], bloods[1], bloods[2], bloods[3]);

        // birth date in the chosen calendar
        Caption(o, "birthCaption", BirthCaption, new Vector2(captionX, -40));
        // Gets neither words nor a key here; the controller holds the label for the calendar's
        // name.
        panel.m_LabCalendar = Ui.Label(o, "calendarName", "", new Vector2(captionX, -105), 260, 38, TextAlign.Center, TempleLook.GoldDeep, LabelOverflow.ShrinkContent);
        panel.m_LabCalendar.Size = new Vector2(260, 60);
        (panel.m_ButYear, panel.m_LabYear) = DateButton(o, "yearButton", new Vector2(-260, -60), 400, YearUnit, panel.butYear);
        (panel.m_ButMonth, panel.m_LabMonth) = DateButton(o, "monthButton", new Vector2(160, -60), 260, MonthUnit, panel.butMonth);
        (panel.m_ButDay, panel.m_LabDay) = DateButton(o, "dayButton", new Vector2(510, -60), 260, DayUnit, panel.butDay);

        // the way back and the way on
        VisitTexts.Bind(TempleLook.Button(o, "backButton", "", new Vector2(-620, -270), 300, _ => panel.butBack()), BackText);
        // Confirm shares its row with the three fortune buttons and overlaps them: it covers -80
        // to 380, today -320 to 40. The two sets therefore cannot be shown together, and each
        // button has a holder object that can be switched by itself. Nothing here hides any of
        // them.
        panel.m_GoConfirm = new SceneObject("goConfirm", o);
        panel.m_ButConfirm = TempleLook.Button(panel.m_GoConfirm, "confirmButton", "", new Vector2(150, -270), 460, _ => panel.butConfirm());
        // Unlike the back button, this one is bound to no key, so the controller keeps its label
        // as well as the button.
        panel.m_LabConfirm = panel.m_ButConfirm.SceneObject.GetComponentInChildren<Label>(true);
        panel.m_GoToday = new SceneObject("goToday", o);
        panel.m_ButToday = TempleLook.Button(panel.m_GoToday, "todayButton", "", new Vector2(-140, -270), 360, _ => panel.butToday());
        panel.m_GoTomorrow = new SceneObject("goTomorrow", o);
        panel.m_ButTomorrow = TempleLook.Button(panel.m_GoTomorrow, "tomorrowButton", "", new Vector2(260, -270), 360, _ => panel.butTomorrow());
        panel.m_GoMonth = new SceneObject("goMonth", o);
        panel.m_ButMonthD = TempleLook.Button(panel.m_GoMonth, "monthFortuneButton", "", new Vector2(660, -270), 360, _ => panel.butMonthD());

        panel.m_BottomMessage = TempleLook.Hint(o, "");

        // the pickers lie over everything else
        panel.m_BirthPickerYear = Picker(o, "birthPickerYear", new birthPickerYear { m_Count = PickerYears }, PickerYears, PickerYears / 2, YearCaption, YearHint);
        // A picker's row count is fixed when it is built, hence one picker for each possible
        // length: 12 or 13 months, and 28 to 31 days.
        panel.m_BirthPickerMonth12 = Picker(o, "birthPickerMonth12", new birthPickerMonth(), 12, 5, MonthCaption, MonthHint);
        panel.m_BirthPickerMonth13 = Picker(o, "birthPickerMonth13", new birthPickerMonth(), 13, 5, MonthCaption, MonthHint);
        // The starting position 14 is the same for all four day pickers and lies within even the
        // shortest.
        panel.m_BirthPickerDay28 = Picker(o, "birthPickerDay28", new birthPickerDay(), 28, 14, DayCaption, DayHint);
        panel.m_BirthPickerDay29 = Picker(o, "birthPickerDay29", new birthPickerDay(), 29, 14, DayCaption, DayHint);
        panel.m_BirthPickerDay30 = Picker(o, "birthPickerDay30", new birthPickerDay(), 30, 14, DayCaption, DayHint);
        panel.m_BirthPickerDay31 = Picker(o, "birthPickerDay31", new birthPickerDay(), 31, 14, DayCaption, DayHint);

        ShowAnimator(o);
        o.AddComponent(panel);
    }

    /// <summary>A toggle on a paper tile that turns gold while it is on; the whole tile takes the tap.</summary>
    private static Toggle ChoiceTile(SceneObject o, string name, string key, Vector2 at, float width, ToggleGroup group, Action<Toggle, bool> changed)
    {
        // Tile and toggle are siblings at the same position; the tile is created first so that it
        // lies behind the box and the words.
        var tile = Ui.Sprite(o, name + "Tile", at, new Vector2(width, TempleLook.ButtonHeight), TileOff, 18);
        tile.BorderColor = TempleLook.GoldDeep;
        tile.BorderWidth = 3;
        var t = Ui.Add<Toggle>(o, name, at, new Vector2(width - 40, TempleLook.ButtonHeight));
        t.BoxSize = 56;
        t.Group = group;
        // Shifted right to clear the box. For a tile of 260 the toggle is 220 wide, and the label
        // is 148 wide and centred at 32, covering -42 to 106 of the toggle's -110 to 110.
        var label = Ui.Label(t.SceneObject, "label", "", new Vector2(t.BoxSize / 2 + 4, 0), width - 40 - t.BoxSize - 16, 56, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
        label.Size = new Vector2(width - 40 - t.BoxSize - 16, 90);
        KioskText.bind(label, key);
        t.Changed += changed;
        // Sits on the toggle's object but paints the separate tile, so it needs both references.
        t.SceneObject.AddComponent(new ToggleTile { m_Toggle = t, m_Tile = tile });
        return t;
    }

    /// <summary>A date button showing the chosen name, with its unit after it.</summary>
    private static (Button, Label) DateButton(SceneObject o, string name, Vector2 at, float width, string unit, Action onTap)
    {
        // The given width covers button and unit together. For the year, 400 around -260 gives a
        // button 330 wide from -460 to -130 and a unit from -120 to -60.
        var b = TempleLook.Button(o, name, "", at, width - 70, _ => onTap());
        // The button must come with a label; if it had none, the next line would throw.
        var l = b.SceneObject.GetComponentInChildren<Label>(true)!;
        l.FontSize = 56;
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Size = new Vector2(width - 90, 100);
        // Moves the button left by half of the 70 taken from its width, so its left edge stays at
        // the start of the slot.
        b.Transform.LocalPosition = new Vector3(at.X - 35, at.Y, 0);
        var u = Ui.Label(o, name + "Unit", "", new Vector2(at.X + width / 2 - 30, at.Y), 60, 56, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        u.Size = new Vector2(60, 80);
        KioskText.bind(u, unit);
        return (b, l);
    }

    /// <summary>A picker overlay: dimmed ground, a paper box with caption, the wrap-around list with its centre band, hint and cancel.</summary>
    private static birthPicker Picker(SceneObject panelObject, string name, birthPicker picker, int count, int centre, string captionKey, string hintKey)
    {
        var dim = Ui.Blocker(panelObject, name, new Color4(0.1f, 0.03f, 0.02f, 0.6f));
        var o = dim.SceneObject;
        // Everything inside must fit within 470 above and below the centre: caption 350 to 440,
        // list -160 to 340, hint -280 to -180, then the cancel button.
        var box = Ui.Sprite(o, "box", Vector2.Zero, new Vector2(860, 940), TempleLook.Paper, 28);
        box.BorderColor = TempleLook.GoldDeep;
        box.BorderWidth = 5;
        box.RaycastTarget = true;
        var b = box.SceneObject;
        picker.m_Caption = KioskText.bind(Ui.Label(b, "caption", "", new Vector2(0, 395), 760, 64, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent), captionKey);
        picker.m_Caption.Size = new Vector2(760, 90);

        // Only the number of rows matters here; the picker receives the list in m_List and can
        // fill in the names.
        var blank = new string[count];
        Array.Fill(blank, "");
        // Stays null until the picker's fields are set, so a tap reported during construction is
        // dropped instead of reaching a half-filled picker.
        birthPicker? self = null;
        var (view, centring) = Ui.Picker(b, "list", new Vector2(0, 90), PickerListSize, blank, PickerItemHeight, PickerItemFont,
            i => self?.onItemClicked(self.valueAt(i)));
        view.Color = TempleLook.PaperDeep;
        // the band marking the centre lies behind the items; the ends fade into the paper
        var band = Ui.Panel(view.SceneObject, "centreBand", Vector2.Zero, new Vector2(PickerListSize.X, PickerItemHeight), TileOn);
        // Created after the list content, the band would otherwise cover the row it marks. The
        // fades keep their later place, over the items.
        band.SceneObject.SetSiblingIndex(0);
        foreach (var sy in new[] { 1f, -1f })
        {
            // The centres lie at 200 and -200, so each fade covers exactly the outermost of the
            // five visible rows.
            var fade = Ui.Panel(view.SceneObject, sy > 0 ? "fadeTop" : "fadeBottom", new Vector2(0, sy * (PickerListSize.Y - PickerItemHeight) / 2),
                new Vector2(PickerListSize.X, PickerItemHeight), TempleLook.PaperDeep.WithAlpha(0.6f));
            // Rows under a fade must still receive taps.
            fade.RaycastTarget = false;
        }
        var hint = Ui.Label(b, "hint", "", new Vector2(0, -230), 780, 38, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
        hint.Size = new Vector2(780, 100);
        KioskText.bind(hint, hintKey);
        VisitTexts.Bind(TempleLook.Button(b, "cancelButton", "", new Vector2(0, -360), 320, _ => self?.onButCancel()), CancelText);

        picker.m_ScrollView = view;
        picker.m_CenterOnChild = centring;
        picker.m_List = view.Content.GetComponent<TemplateList>();
        picker.m_WaitingTime = PickerWaitingTime;
        picker.m_CenterOn = centre;
        self = picker;
        // The track addresses the child by its name "box", so renaming that sprite means changing
        // this too. Only the box grows; the dimmed ground keeps its size.
        o.AddComponent<UiAnimator>().AddClip(new AnimationClip(userInfoPanel.c_ShowClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.9f, 0.9f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        // Off before the controller is attached, so building the enquirer panel leaves its pickers
        // closed.
        o.SetActive(false);
        o.AddComponent(picker);
        return picker;
    }
}

/// <summary>Colours a choice tile by its toggle (also when the panel sets the toggle without notice).</summary>
public sealed class ToggleTile : Component
{
    public Toggle? m_Toggle;
    public Sprite? m_Tile;
    public Color4 m_Off = TempleLook.PaperDeep;
    public Color4 m_On = Color4.FromHex("#f5d58f");

    protected override void LateUpdate()
    {
        // With either reference missing, the tile keeps the colour it was built with.
        if (m_Toggle is null || m_Tile is null) return;
        // Written on every call, so a colour set on the tile from elsewhere does not last; change
        // m_On or m_Off instead.
        m_Tile.Color = m_Toggle.IsOn ? m_On : m_Off;
    }
}
