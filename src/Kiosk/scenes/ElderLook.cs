using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>
/// A visitor panel's geometry in large text (<see cref="ElderMode"/>). The labels lay their text out larger by
/// themselves (<see cref="Label.TextScale"/>); this component reflows the panel around them: every button
/// (with all it holds) grows as much as its text, at least a thumb high, and the panel's own reflow moves rows
/// apart and gives long texts room to scroll. Out of large text the builder's geometry is put back. It follows
/// the large text whenever the panel is shown and while it shows (the menu's switch). Main thread only.
/// </summary>
public sealed class elderLayout : Component
{
    /// <summary>The panel's own reflow in large text, after its buttons have grown.</summary>
    public Action<elderLayout>? m_Reflow;
    /// <summary>A part of the panel whose buttons keep their size (pictures large enough to tap, as the deities).</summary>
    public string? m_KeepName;

    private bool m_Large;
    private readonly Dictionary<Widget, Normal> m_Normal = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> m_Undo = [];

    private readonly record struct Normal(Vector2 Size, Vector3 Position);

    /// <summary>The panel is laid out for large text now.</summary>
    public bool large => m_Large;

    protected override void OnEnable() => apply();

    protected override void Update()
    {
        if (m_Large != ElderMode.on) apply();
    }

    /// <summary>Lays the panel out for the large text as it is now (again: list entries may have come since).</summary>
    public void apply()
    {
        restore();
        m_Large = ElderMode.on;
        if (!m_Large) return;
        foreach (var b in SceneObject.GetComponentsInChildren<Button>(true))
            if (!inScrollList(b.SceneObject) && !kept(b.SceneObject)) grow(b, ElderMode.c_TextScale);
        foreach (var t in SceneObject.GetComponentsInChildren<Toggle>(true))
            if (!inScrollList(t.SceneObject) && !kept(t.SceneObject)) grow(t, ElderMode.c_TextScale);
        // the title and the hint line take the whole width, so that a longer line stays one line
        foreach (var l in SceneObject.GetComponentsInChildren<Label>(true))
            if (l.SceneObject.Name is "title" or "hint" or menuPanel.c_NoAdsPrefix + "Hint" && isPanelLine(l)) resize(l, new Vector2(TempleLook.ContentArea.Width, l.Size.Y));
        // lines that shrink into their boxes get boxes half again as tall, so that their text keeps the larger size: the
        // panel's title and hint, a date's units, a picker's caption; a picker's hint wraps instead; a seal's mark grows with it
        var scale = ElderMode.c_TextScale;
        foreach (var l in SceneObject.GetComponentsInChildren<Label>(true))
        {
            if (l.Overflow != LabelOverflow.ShrinkContent) continue;
            var name = l.SceneObject.Name;
            var parent = l.SceneObject.Parent;
            if (name is "title" or "hint" or menuPanel.c_NoAdsPrefix + "Hint" && isPanelLine(l)) resize(l, new Vector2(l.Size.X, l.Size.Y * scale));
            else if (name.EndsWith("Unit", StringComparison.Ordinal)) resize(l, l.Size * scale);
            else if (parent?.Name == "box" && name == "caption") resize(l, new Vector2(l.Size.X, l.Size.Y * scale));
            else if (parent?.Name == "box" && name == "hint") unshrink(l);
            // words on banners, plaques, seals and cards grow with their text, as the panels' reflows expect
            else if (parent?.Name == "banner" || name == "sign" || parent?.Name == "seal" && name == "text"
                || parent?.Name.StartsWith("poeResult", StringComparison.Ordinal) == true && name == "title"
                || parent?.Name.StartsWith("card", StringComparison.Ordinal) == true && name == "note")
                unshrink(l);
            else if (name == "mark" && parent?.GetComponent<Sprite>() is { } seal && seal is not Button)
            {
                resize(l, l.Size * scale);
                resize(seal, seal.Size * scale);
            }
        }
        m_Reflow?.Invoke(this);
    }

    private void restore()
    {
        for (var i = m_Undo.Count - 1; i >= 0; i--) m_Undo[i]();
        m_Undo.Clear();
        foreach (var (w, n) in m_Normal)
        {
            if (w.SceneObject.IsDestroyed) continue;
            w.Size = n.Size;
            w.Transform.LocalPosition = n.Position;
        }
        m_Normal.Clear();
    }

    private bool kept(SceneObject o)
    {
        for (var at = o; at is not null && !ReferenceEquals(at, SceneObject); at = at.Parent)
            if (at.Name == m_KeepName) return true;
        return false;
    }

    /// <summary>A line of the panel itself (or of its content layer), not of a box on it.</summary>
    private bool isPanelLine(Label l) =>
        ReferenceEquals(l.SceneObject.Parent, SceneObject) || l.SceneObject.Parent is { Name: "content" } c && ReferenceEquals(c.Parent, SceneObject);

    private bool inScrollList(SceneObject o)
    {
        for (var at = o.Parent; at is not null && !ReferenceEquals(at, SceneObject); at = at.Parent)
            if (at.GetComponent<ScrollView>() is not null) return true;
        return false;
    }

    private void keep(Widget w)
    {
        if (!m_Normal.ContainsKey(w)) m_Normal[w] = new Normal(w.Size, w.Transform.LocalPosition);
    }

    /// <summary>Grows a widget and everything it holds by <paramref name="scale"/> (a button: at least a thumb high).</summary>
    public void grow(Widget w, float scale)
    {
        keep(w);
        var size = w.Size * scale;
        if (w is Button) size.Y = MathF.Max(size.Y, ElderMode.c_ThumbHeight);
        w.Size = size;
        foreach (var c in w.SceneObject.GetComponentsInChildren<Widget>(true))
        {
            if (ReferenceEquals(c, w)) continue;
            keep(c);
            c.Size *= scale;
            c.Transform.LocalPosition *= new Vector3(scale, scale, 1);
        }
    }

    /// <summary>A widget of the panel by name (the first one), or null.</summary>
    public T? find<T>(string name) where T : Widget => SceneObject.FindChild(name)?.GetComponent<T>();

    public void move(Widget? w, Vector2 position)
    {
        if (w is null) return;
        keep(w);
        w.Transform.LocalPosition = new Vector3(position, w.Transform.LocalPosition.Z);
    }

    public void resize(Widget? w, Vector2 size)
    {
        if (w is null) return;
        keep(w);
        w.Size = size;
    }

    /// <summary>A button of another size, its label's box with it (as <see cref="Ui.Button"/> makes it).</summary>
    public void resizeButton(Button? b, Vector2 size)
    {
        if (b is null) return;
        resize(b, size);
        if (b.SceneObject.FindChild("label")?.GetComponent<Label>() is { } l) resize(l, size - new Vector2(16, 8));
    }

    /// <summary>A change undone when the panel leaves large text (a label's overflow, a scroll view's content).</summary>
    public void change(Action undo) => m_Undo.Add(undo);

    private readonly Dictionary<Label, ScrollView> m_Scrolls = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A long text in a fixed box: in large text it wraps to <paramref name="width"/>, grows to its length and
    /// scrolls in a view of <paramref name="view"/> where the label stood (made once, hidden out of large text).
    /// </summary>
    public void scroll(Label? l, Vector2 view, float width)
    {
        if (l is null || l.SceneObject.Parent is not { } parent) return;
        if (!m_Scrolls.TryGetValue(l, out var sv))
        {
            sv = Ui.Add<ScrollView>(parent, l.SceneObject.Name + "Scroll", l.Position, view);
            sv.Vertical = true;
            m_Scrolls[l] = sv;
        }
        var o = l.SceneObject;
        var index = parent.Children.ToList().IndexOf(o);
        var position = o.Transform.LocalPosition;
        sv.SceneObject.SetActive(true);
        sv.SceneObject.SetSiblingIndex(index);
        sv.Size = view;
        keep(l);
        o.SetParent(sv.Content);
        o.Transform.LocalPosition = Vector3.Zero;
        var overflow = l.Overflow;
        l.Overflow = LabelOverflow.ResizeHeight;
        l.Size = new Vector2(width, l.Size.Y);
        _ = l.Layout;
        sv.StopMovement();
        sv.Offset = sv.OffsetRange().Min;
        change(() =>
        {
            if (o.IsDestroyed) return;
            l.Overflow = overflow;
            o.SetParent(parent);
            o.SetSiblingIndex(index);
            o.Transform.LocalPosition = position;
            sv.SceneObject.SetActive(false);
        });
    }

    /// <summary>A label that wraps and grows to its text in large text instead of shrinking into its box.</summary>
    public void unshrink(Label? l)
    {
        if (l is null || l.Overflow != LabelOverflow.ShrinkContent) return;
        keep(l);
        l.Overflow = LabelOverflow.ResizeHeight;
        change(() => l.Overflow = LabelOverflow.ShrinkContent);
    }
}

/// <summary>The visitor panels' reflows in large text, by panel.</summary>
public static class ElderLook
{
    /// <summary>Gives a visitor panel its large-text layout.</summary>
    public static elderLayout attach(SceneObject panel, int index)
    {
        var layout = panel.AddComponent<elderLayout>();
        if (index == KioskSceneConfig.WorshipPanel) layout.m_KeepName = "altar";
        layout.m_Reflow = index switch
        {
            KioskSceneConfig.MenuPanel => menu,
            KioskSceneConfig.CalendarPanel => calendar,
            KioskSceneConfig.EnquirerPanel => enquirer,
            KioskSceneConfig.GaaicimPanel => gaaicim,
            KioskSceneConfig.DivinationPanel => stickResult,
            KioskSceneConfig.AnalysisPanel => analysis,
            KioskSceneConfig.CategoryPanel => category,
            KioskSceneConfig.WorshipPanel => worship,
            KioskSceneConfig.PoePanel => e => corner(e, PoeSceneBuilder.LeaveButtonName),
            KioskSceneConfig.KaucimPanel => e =>
            {
                corner(e, KaucimSceneBuilder.LeaveButtonName);
                e.grow(e.find<Sprite>("words")!, ElderMode.c_TextScale);
            }
            ,
            KioskSceneConfig.DailyPanel => daily,
            KioskSceneConfig.SharePanel => share,
            _ => null,
        };
        return layout;
    }

    /// <summary>Gives the notices over the panels their large-text layout: the dialogs, the leave question and the idle notice.</summary>
    public static void attachNotices(SceneObject dialog, SceneObject question, SceneObject leave, SceneObject idle)
    {
        dialog.AddComponent<elderLayout>().m_Reflow = e => notice(e, ["closeButton"], new Vector2(1400, 760), 280, -270);
        question.AddComponent<elderLayout>().m_Reflow = e => notice(e, ["okButton", "cancelButton"], new Vector2(1400, 760), 280, -270);
        leave.AddComponent<elderLayout>().m_Reflow = e => notice(e, [PoeSceneBuilder.LeaveYesName, PoeSceneBuilder.LeaveNoName], new Vector2(1300, 620), null, -170);
        idle.AddComponent<elderLayout>().m_Reflow = e =>
        {
            var card = e.SceneObject.GetComponent<Sprite>();
            e.resize(card, new Vector2(1400, 200));
            e.resize(e.find<Widget>("goldLine"), new Vector2(1378, 178));
            foreach (var (name, y) in new[] { ("caption", 40f), ("text", -45f) })
            {
                var l = e.find<Label>(name);
                e.resize(l, new Vector2(1320, l?.Size.Y ?? 0));
                e.move(l, new Vector2(0, y));
            }
        };
    }

    /// <summary>A notice's box larger, its texts as wide, its buttons side by side below.</summary>
    private static void notice(elderLayout e, string[] buttons, Vector2 box, float? captionY, float buttonY)
    {
        var b = e.find<Sprite>("box");
        e.resize(b, box);
        foreach (var name in new[] { "caption", "content", "message" })
        {
            var l = b?.SceneObject.FindChild(name)?.GetComponent<Label>();
            if (l is null) continue;
            e.resize(l, new Vector2(box.X - 100, l.Size.Y));
            if (name == "caption" && captionY is { } y) e.move(l, new Vector2(0, y));
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = b?.SceneObject.FindChild(buttons[i])?.GetComponent<Button>();
            e.resizeButton(button, new Vector2(420, 150));
            e.move(button, new Vector2((i - (buttons.Length - 1) / 2f) * 520, buttonY));
        }
    }

    /// <summary>The menu: five taller, slimmer tiles whose line wraps under the word; the small buttons spread out.</summary>
    private static void menu(elderLayout e)
    {
        const float tileWidth = 330, tileHeight = 580, gap = 16, tileY = 40;
        for (var i = 0; i < MenuPanelBuilder.Tiles.Length; i++)
        {
            var tile = e.find<Button>(MenuPanelBuilder.Tiles[i].Name);
            if (tile is null) continue;
            e.resize(tile, new Vector2(tileWidth, tileHeight));
            e.move(tile, new Vector2((i - (MenuPanelBuilder.Tiles.Length - 1) / 2f) * (tileWidth + gap), tileY));
            e.resize(tile.SceneObject.FindChild("frame")?.GetComponent<Widget>(), new Vector2(tileWidth - 28, tileHeight - 28));
            var word = tile.SceneObject.FindChild("label")?.GetComponent<Label>();
            e.resize(word, new Vector2(230, 420));
            e.move(word, new Vector2(0, 70));
            var line = tile.SceneObject.FindChild("line")?.GetComponent<Label>();
            e.resize(line, new Vector2(tileWidth - 40, 130));
            e.move(line, new Vector2(0, -210));
        }
        var x = 0f;
        foreach (var name in new[] { "butTerms", "butPrivacy", "butRestore" })
        {
            var b = e.find<Button>(name);
            if (b is null) continue;
            x = name == "butTerms" ? -500 : name == "butPrivacy" ? 0 : 500;
            e.resizeButton(b, new Vector2(460, 140));
            e.move(b, new Vector2(x, MenuPanelBuilder.SmallButtonY - 5));
        }
        e.resizeButton(e.find<Button>(MenuPanelBuilder.ElderName), new Vector2(ElderSwitchWidth, 150));
        e.move(e.find<Button>(MenuPanelBuilder.ElderName), TempleLook.TopCornerPosition(ElderSwitchWidth, left: true));
        // the language button in the other top corner, clear of the title
        var language = e.find<Button>(LanguageChooserBuilder.ButtonName);
        e.resizeButton(language, new Vector2(LanguageButtonWidth, 150));
        e.move(language, TempleLook.TopCornerPosition(LanguageButtonWidth, left: false));
    }

    public const float ElderSwitchWidth = 330, LanguageButtonWidth = 380, WorshipLanguageWidth = 460;

    /// <summary>The kind of question: the choice and its buttons a little larger, its picker taller.</summary>
    private static void category(elderLayout e)
    {
        var choose = e.find<Button>("butCategory");
        e.resizeButton(choose, new Vector2(900, 170));
        e.move(choose, new Vector2(260, 170));
        var confirm = e.find<Button>("butConfirm");
        e.resizeButton(confirm, new Vector2(520, 160));
        e.move(confirm, new Vector2(260, -170));
        var back = e.find<Button>("butBack");
        e.resizeButton(back, new Vector2(420, 150));
        e.move(back, new Vector2(-520, -330));
        e.resize(e.find<Label>("message"), new Vector2(900, 90));
        var picker = e.find<Sprite>("box");
        if (picker is null) return;
        var box = picker.SceneObject;
        e.resize(picker, new Vector2(900, 1040));
        e.move(box.FindChild("caption")?.GetComponent<Widget>(), new Vector2(0, 450));
        foreach (var name in new[] { "centreBand", "list" })
        {
            var w = box.FindChild(name)?.GetComponent<Widget>();
            if (w is not null) e.move(w, new Vector2(w.Position.X, CategoryPanelBuilder.PickerListPosition.Y + 55));
        }
        e.move(box.FindChild("hint")?.GetComponent<Widget>(), new Vector2(0, -240));
        var cancel = box.FindChild("butPickerCancel")?.GetComponent<Button>();
        e.resizeButton(cancel, new Vector2(420, 150));
        e.move(cancel, new Vector2(0, -410));
    }

    /// <summary>The worship: the deities as they are, the two buttons below them apart.</summary>
    private static void worship(elderLayout e)
    {
        foreach (var (name, x) in new[] { ("butCancel", -250f), ("butWorship", 250f) })
        {
            var b = e.find<Button>(name);
            e.resizeButton(b, new Vector2(460, 130));
            e.move(b, new Vector2(x, -353));
        }
        // the language button in its corner, above the deities
        var language = e.find<Button>(LanguageChooserBuilder.ButtonName);
        e.resizeButton(language, new Vector2(WorshipLanguageWidth, 120));
        e.move(language, TempleLook.TopCornerPosition(WorshipLanguageWidth, left: false) + new Vector2(0, 12));
    }

    /// <summary>The way out of a throw or a drawing, in its corner, on the screen.</summary>
    private static void corner(elderLayout e, string name)
    {
        var b = e.find<Button>(name);
        e.resizeButton(b, new Vector2(300, 140));
        e.move(b, new Vector2(-760, -440));
    }

    /// <summary>The daily fortune: its text scrolling in its block, a larger seal, the QR button clear of the texts.</summary>
    private static void daily(elderLayout e)
    {
        var text = e.find<Label>("divination");
        if (text is not null) e.scroll(text, text.Size, text.Size.X);
        var seal = e.find<Sprite>("luckSeal");
        e.resize(seal, new Vector2(330, 330));
        e.move(seal, new Vector2(530, 180));
        if (seal is not null)
        {
            // still a round seal
            var radius = seal.CornerRadius;
            seal.CornerRadius = 165;
            e.change(() => seal.CornerRadius = radius);
        }
        var plaque = e.find<Sprite>("dailyPlaque");
        e.resize(plaque, new Vector2(140, 660));
        e.move(plaque, new Vector2(770, 5));
        e.resize(plaque?.SceneObject.FindChild("text")?.GetComponent<Label>(), new Vector2(120, 630));
        foreach (var (name, width, left) in new[] { ("leaveButton", 330f, true), ("lightButton", 400f, false) })
        {
            var b = e.find<Button>(name);
            e.resizeButton(b, new Vector2(width, 130));
            e.move(b, TempleLook.TopCornerPosition(width, left));
        }
        e.resize(seal?.SceneObject.FindChild("luck")?.GetComponent<Label>(), new Vector2(300, 200));
        e.move(e.find<Sprite>("luckRibbon"), new Vector2(530, -60));
        var qr = e.find<Button>("qrcodeButton");
        e.resizeButton(qr, new Vector2(310, 130));
        e.move(qr, new Vector2(535, -300));
    }

    /// <summary>The sharing page: its two buttons above the hint.</summary>
    private static void share(elderLayout e)
    {
        foreach (var (name, x) in new[] { ("backButton", -SharePanelBuilder.CardX), ("guideButton", SharePanelBuilder.CardX) })
        {
            var b = e.find<Button>(name);
            e.resizeButton(b, new Vector2(520, 150));
            e.move(b, new Vector2(x, -340));
        }
    }

    /// <summary>The calendar choice: the three calendars a little larger, the way back under them.</summary>
    private static void calendar(elderLayout e)
    {
        string[] names = ["lunisolarButton", "roceraButton", "gregorianButton"];
        for (var i = 0; i < names.Length; i++)
        {
            var b = e.find<Button>(names[i]);
            if (b is null) continue;
            e.resize(b, new Vector2(520, 560));
            e.move(b, new Vector2((i - 1) * 560, 60));
            var l = b.SceneObject.FindChild("label")?.GetComponent<Label>();
            e.resize(l, new Vector2(500, 160));
            e.move(l, new Vector2(0, -190));
            var icon = b.SceneObject.FindChild("icon")?.GetComponent<Widget>();
            e.resize(icon, new Vector2(300, 300));
            e.move(icon, new Vector2(0, 70));
        }
        var back = e.find<Button>("backButton");
        e.resizeButton(back, new Vector2(520, 150));
        e.move(back, new Vector2(0, -330));
    }

    /// <summary>The enquirer details: the choice tiles and date buttons in wider columns, the pickers taller.</summary>
    private static void enquirer(elderLayout e)
    {
        const float tileWidth = 350, tileHeight = 150, step = 375, first = -440, captionX = -750;
        void tile(string name, int column, float y)
        {
            var t = e.find<Toggle>(name);
            if (t is null) return;
            var at = new Vector2(first + column * step, y);
            e.resize(t, new Vector2(tileWidth - 40, tileHeight));
            e.move(t, at);
            var l = t.SceneObject.FindChild("label")?.GetComponent<Label>();
            e.resize(l, new Vector2(tileWidth - 40 - t.BoxSize - 16, tileHeight - 14));
            e.move(l, new Vector2(t.BoxSize / 2 + 4, 0));
            var sprite = e.find<Sprite>(name + "Tile");
            e.resize(sprite, new Vector2(tileWidth, tileHeight));
            e.move(sprite, at);
        }
        // the calendar's icon clear of the larger title
        var icon = e.find<Widget>("calendarIcon");
        if (icon is not null) e.move(icon, new Vector2(-440, icon.Position.Y));
        tile("genderMale", 0, 280);
        tile("genderFemale", 1, 280);
        string[] bloods = ["bloodA", "bloodB", "bloodO", "bloodAB"];
        for (var i = 0; i < bloods.Length; i++) tile(bloods[i], i, 110);
        e.move(e.find<Label>("genderCaption"), new Vector2(captionX, 280));
        e.move(e.find<Label>("bloodCaption"), new Vector2(captionX, 110));
        e.move(e.find<Label>("birthCaption"), new Vector2(captionX, -45));
        e.move(e.find<Label>("calendarName"), new Vector2(captionX, -125));
        void date(string name, float x, float width)
        {
            var b = e.find<Button>(name);
            e.resizeButton(b, new Vector2(width, tileHeight));
            e.move(b, new Vector2(x, -70));
            e.move(e.find<Label>(name + "Unit"), new Vector2(x + width / 2 + 50, -70));
        }
        date("yearButton", -390, 360);
        date("monthButton", 60, 240);
        date("dayButton", 450, 240);
        var back = e.find<Button>("backButton");
        e.resizeButton(back, new Vector2(400, tileHeight));
        e.move(back, new Vector2(-630, -290));
        var confirm = e.find<Button>("confirmButton");
        e.resizeButton(confirm, new Vector2(620, tileHeight));
        e.move(confirm, new Vector2(150, -290));
        string[] fortunes = ["todayButton", "tomorrowButton", "monthFortuneButton"];
        for (var i = 0; i < fortunes.Length; i++)
        {
            var b = e.find<Button>(fortunes[i]);
            e.resizeButton(b, new Vector2(380, tileHeight));
            e.move(b, new Vector2(-200 + i * 400, -290));
        }
        // each birth picker: a taller box, its list, hint and cancel button further apart
        foreach (var picker in e.SceneObject.GetComponentsInChildren<birthPicker>(true))
        {
            var o = picker.SceneObject;
            e.resize(o.FindChild("box")?.GetComponent<Widget>(), new Vector2(900, 1040));
            e.move(o.FindChild("caption")?.GetComponent<Widget>(), new Vector2(0, 450));
            e.move(o.FindChild("list")?.GetComponent<Widget>(), new Vector2(0, 130));
            e.move(o.FindChild("hint")?.GetComponent<Widget>(), new Vector2(0, -215));
            var cancel = o.FindChild("cancelButton")?.GetComponent<Button>();
            e.resizeButton(cancel, new Vector2(420, tileHeight));
            e.move(cancel, new Vector2(0, -410));
        }
    }

    /// <summary>The stick number: wider sticks (their rank and trigram larger), the confirmation's buttons apart.</summary>
    private static void gaaicim(elderLayout e)
    {
        var view = e.find<ScrollView>("stickList");
        if (view is not null && view.Content.GetComponent<Grid>() is { } grid)
        {
            const float stickWidth = 220, stickHeight = 600, spacing = 240;
            e.move(view, new Vector2(view.Position.X, 60));
            var cell = grid.CellWidth;
            grid.CellWidth = spacing;
            e.change(() => grid.CellWidth = cell);
            foreach (var item in view.Content.Children)
            {
                if (item.GetComponent<Button>() is not { } b) continue;
                e.resize(b, new Vector2(stickWidth, stickHeight));
                var rank = item.FindChild("rank")?.GetComponent<Label>();
                e.resize(rank, new Vector2(170, 430));
                e.move(rank, new Vector2(0, 70));
                e.move(item.FindChild("knot")?.GetComponent<Widget>(), new Vector2(0, -165));
                var bagua = item.FindChild("bagua")?.GetComponent<Label>();
                e.resize(bagua, new Vector2(170, 130));
                e.move(bagua, new Vector2(0, -225));
            }
            grid.Reposition();
            view.Content.GetComponent<WrapContent>()?.Wrap();
            var centre = view.Content.GetComponent<CenterOnChild>();
            if (centre?.Centered is { } c) centre.CenterOn(c, instant: true);
        }
        var box = e.find<Sprite>("box");
        e.resize(box, new Vector2(1300, 640));
        var caption = box?.SceneObject.FindChild("caption")?.GetComponent<Label>();
        e.resize(caption, new Vector2(1200, 200));
        e.move(caption, new Vector2(0, 140));
        foreach (var (name, x) in new[] { ("confirmButton", -260f), ("confirmFailedButton", 260f) })
        {
            var b = box?.SceneObject.FindChild(name)?.GetComponent<Button>();
            e.resizeButton(b, new Vector2(460, 150));
            e.move(b, new Vector2(x, -170));
        }
        var cancel = e.find<Button>("cancelButton");
        e.resizeButton(cancel, new Vector2(420, 150));
        e.move(cancel, new Vector2(-TempleLook.BesideCornerX(420), -330));
    }

    /// <summary>
    /// The stick result: taller plaques, the poem and its explanation scrolling in a larger box, the kinds of
    /// question in two wider columns, the buttons below clear of each other.
    /// </summary>
    private static void stickResult(elderLayout e)
    {
        void plaque(string name, Vector2 at, Vector2 size)
        {
            var p = e.find<Sprite>(name);
            e.resize(p, size);
            e.move(p, at);
            e.resize(p?.SceneObject.FindChild("text")?.GetComponent<Label>(), size - new Vector2(20, 30));
        }
        plaque("rankPlaque", new Vector2(-760, -10), new Vector2(190, 720));
        plaque("luckPlaque", new Vector2(-565, 140), new Vector2(170, 420));
        plaque("baguaPlaque", new Vector2(-565, -240), new Vector2(170, 300));

        // a line of the poem (seven characters) still on one line
        var poemBox = e.find<Sprite>("poemBox");
        e.resize(poemBox, new Vector2(720, 600));
        e.move(poemBox, new Vector2(-105, 50));
        var peBox = e.find<Sprite>("explanationBox");
        e.resize(peBox, new Vector2(700, 580));
        e.scroll(e.find<Label>("poem"), new Vector2(690, 570), 670);
        e.scroll(e.find<Label>("explanation"), new Vector2(660, 550), 620);

        var toggle = e.find<Toggle>("explanationToggle");
        e.resize(toggle, new Vector2(380, 150));
        e.move(toggle, new Vector2(-265, -335));
        var read = e.find<Button>(DivinationPanelBuilder.ReadAloudName);
        e.resizeButton(read, new Vector2(320, 150));
        e.move(read, new Vector2(95, -335));
        // the top buttons beside the corner scrolls, clear of the plaques
        foreach (var (name, width, left) in new[] { ("leaveButton", 330f, true), ("qrcodeButton", 420f, false) })
        {
            var b = e.find<Button>(name);
            e.resizeButton(b, new Vector2(width, 130));
            e.move(b, TempleLook.TopCornerPosition(width, left));
        }
        // with a printer, its button takes the corner and the sharing button stands beside it
        var print = e.find<Button>(DivinationPanelBuilder.PrintName);
        if (print is not null && print.SceneObject.ActiveSelf)
        {
            e.resizeButton(print, new Vector2(330, 130));
            e.move(print, TempleLook.TopCornerPosition(330, left: false));
            var qr = e.find<Button>("qrcodeButton");
            if (qr is not null && qr.SceneObject.ActiveSelf) e.move(qr, TempleLook.TopCornerPosition(330, left: false) - new Vector2(330 / 2f + 24 + 420 / 2f, 0));
        }

        var view = e.find<ScrollView>("categoryList");
        if (view is not null && view.Content.GetComponent<Grid>() is { } grid)
        {
            const int columns = 2;
            const float cellWidth = 300, cellHeight = 170;
            var (w, h, n) = (grid.CellWidth, grid.CellHeight, grid.MaxPerLine);
            var (size, at, content) = (view.Size, view.Position, view.Content.Transform.LocalPosition);
            grid.CellWidth = cellWidth;
            grid.CellHeight = cellHeight;
            grid.MaxPerLine = columns;
            view.Size = new Vector2(columns * cellWidth, 720);
            view.Position = new Vector2(TempleLook.ContentArea.Right - columns * cellWidth / 2, -20);
            view.Content.Transform.LocalPosition = new Vector3(-(columns - 1) * cellWidth / 2, content.Y, 0);
            e.change(() =>
            {
                (grid.CellWidth, grid.CellHeight, grid.MaxPerLine) = (w, h, n);
                view.Size = size;
                view.Position = at;
                view.Content.Transform.LocalPosition = content;
                grid.Reposition();
            });
            foreach (var item in view.Content.Children)
            {
                if (item.GetComponent<Button>() is not { } b) continue;
                var s = new Vector2(cellWidth - 20, cellHeight - 20);
                e.resize(b, s);
                var name = item.FindChild("name")?.GetComponent<Label>();
                e.resize(name, s - new Vector2(20, 16));
                e.resize(item.FindChild("line")?.GetComponent<Widget>(), s - new Vector2(16, 16));
                var seal = item.FindChild("opened")?.GetComponent<Widget>();
                e.move(seal, new Vector2(s.X / 2 - 22, s.Y / 2 - 22));
            }
            grid.Reposition();
        }
    }

    /// <summary>The word analysis: the buttons below the column apart, the rating's five buttons narrower and taller.</summary>
    private static void analysis(elderLayout e)
    {
        var view = e.find<ScrollView>("textScroll");
        e.resize(view, new Vector2(1600, 600));
        e.move(view, new Vector2(0, 60));
        if (view is not null)
        {
            // the text from its top again in the smaller view
            view.StopMovement();
            view.Offset = view.OffsetRange().Min;
        }
        var close = e.find<Button>("closeButton");
        e.resizeButton(close, new Vector2(600, 150));
        e.move(close, new Vector2(140, -345));
        var read = e.find<Button>(AnalysisPanelBuilder.ReadAloudName);
        e.resizeButton(read, new Vector2(340, 150));
        e.move(read, new Vector2(-400, -345));

        var box = e.find<Sprite>("box");
        if (box is null) return;
        e.resize(box, new Vector2(1800, 720));
        e.move(box.SceneObject.FindChild("caption")?.GetComponent<Widget>(), new Vector2(0, 260));
        e.move(box.SceneObject.FindChild("hint")?.GetComponent<Widget>(), new Vector2(0, -285));
        for (var i = 0; i < AnalysisPanelBuilder.EnqueteTexts.Length; i++)
        {
            var b = box.SceneObject.FindChild("enquete" + (i + 1))?.GetComponent<Button>();
            if (b is null) continue;
            e.resize(b, new Vector2(330, 230));
            e.move(b, new Vector2((i - 2) * 345, 10));
            var words = b.SceneObject.FindChild("label")?.GetComponent<Label>();
            e.resize(words, new Vector2(310, 105));
            e.move(words, new Vector2(0, -33));
            var score = b.SceneObject.FindChild("score")?.GetComponent<Label>();
            e.resize(score, new Vector2(310, 60));
            e.move(score, new Vector2(0, 60));
        }
    }
}
