using System.Globalization;
using System.Numerics;
using Kelvane;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The word analysis: the interpretation of one word category with its reminders, then the
/// one-to-five survey, which is sent as "enquete". A rated moon-block answer goes on to the sharing
/// page (which ends the visit); a rated stick category goes back to the stick result, where the
/// visitor may open another kind of question, take the stick home by its QR code, or leave.
/// </summary>
public class analysisPanel : Component, IUIPanelTexts
{
    /// <summary>Gap between the items of the text list, canvas units.</summary>
    public const float c_ItemGap = 28f;

    /// <summary>Least room between a reminder's title and its text, canvas units.</summary>
    public const float c_TitleGap = 8f;

    // scene-configured
    public Label? m_Caption;
    public SceneObject? m_ButClose;
    public Label? m_Content;
    public ScrollView? m_Scroll;
    /// <summary>The text list; its permanent first child is named "000".</summary>
    public SceneObject? m_TableT;
    public SceneTemplate? m_ReminderItem;
    public SceneTemplate? m_ReminderMiniItem;
    public SceneObject? m_Enquete;
    public int m_ShareIndex = 9;
    public int m_StickResultIndex = 13;

    private string? m_Verb;
    private int m_Id = -1;
    private bool m_Clear;
    private bool m_Listening;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public int surveyId => m_Id;
    public string? verb => m_Verb;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        if (m_Animation?.PlayOnEnable is { } clip) m_Animation.Play(clip);
        m_Enquete?.SetActive(false);
        var dc = APIDataCenter.defaultManager;
        m_Verb = dc.apiVerb;
        m_Id = -1;
        listen(true);
        var reminders = new List<string>();
        if (m_Verb == "poe")
        {
            m_Clear = false;
            var answer = dc.apiObject as APIDivinatePoe;
            var d = answer?.getSpecificPoeData();
            if (answer is not null && d is not null)
            {
                dc.addDynamicAPIUrlParameter("enquete", "dtype", 0, "drid", answer.drid, "dwsid", d.dwsid, "dwcid", d.dwcid);
                show(d.dwcid, d.message);
                var n = d.resetDivinationWordReminder(-1);
                for (var i = 0; i < n; i++)
                {
                    reminders.Add(d.divinationWordReminderScoreMessageRandom ?? "");
                    d.nextDivinationWordReminderRandom();
                }
            }
        }
        else if (m_Verb is "kaucim" or "gaaicim")
        {
            m_Clear = true;
            var answer = dc.apiObject as APIDivinateCim;
            var c = answer?.getSpecificCimData();
            if (answer is not null && c is not null)
            {
                dc.addDynamicAPIUrlParameter("enquete", "dtype", m_Verb == "kaucim" ? 1 : 2, "drid", answer.drid, "dwsid", c.dwsid, "dwcid", c.dwcid);
                show(c.dwcid, c.message);
                var n = c.resetDivinationWordReminder();
                for (var i = 0; i < n; i++) reminders.Add(ListText(c.messages, i));
            }
        }
        addReminders(reminders);
        layout();
        // the start of the text at the top of the view
        if (m_Scroll is not null)
        {
            m_Scroll.StopMovement();
            m_Scroll.Offset = m_Scroll.OffsetRange().Min;
        }
    }

    private SceneObject? m_ReminderSample, m_ReminderMiniSample;

    /// <summary>
    /// The texts the panel shows of a category (its name, its text and its reminders), the reminders laid out
    /// on hidden samples of their items, the first on the large one as <see cref="addReminders"/> does: of the
    /// chosen category for moon blocks, of every category of the stick for the sticks, as the visitor may open
    /// any of them from the stick result.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        var dc = APIDataCenter.defaultManager;
        if (dc.apiVerb == "poe" && (dc.apiObject as APIDivinatePoe)?.getSpecificPoeData() is { } d)
            // the reminders in the order they were drawn
            categoryTexts(add, d.dwcid, d.message, d.m_Indexes?.Select(i => ListText(d.messages, i)).ToList());
        else if (dc.apiVerb is "kaucim" or "gaaicim" && (dc.apiObject as APIDivinateCim)?.data is { } all)
            foreach (var c in all) categoryTexts(add, c.dwcid, c.message, c.messages);
    }

    private void categoryTexts(Action<Label, string> add, string? dwcid, string? text, List<string>? reminders)
    {
        if (dwcid is null) return;
        add.text(m_Caption, APIDataCenter.defaultManager.retrieveCategoryName(dwcid));
        add.text(m_Content, text);
        if (reminders is null) return;
        for (var i = 0; i < reminders.Count; i++)
        {
            var first = i == 0;
            var template = first ? m_ReminderItem : m_ReminderMiniItem;
            if (template is null) continue;
            var sample = first ? Ui.HiddenSample(SceneObject, template, ref m_ReminderSample) : Ui.HiddenSample(SceneObject, template, ref m_ReminderMiniSample);
            var at = first ? 1 : 0;
            add.text(sample.Children.Count > at ? sample.Children[at].GetComponent<Label>() : null, reminders[i]);
        }
    }

    private static string ListText(List<string>? list, int i) => list is not null && i < list.Count ? list[i] : "";

    private void show(string? dwcid, string? text)
    {
        if (m_Caption is not null) m_Caption.Text = APIDataCenter.defaultManager.retrieveCategoryName(dwcid ?? "") ?? "";
        if (m_Content is not null) m_Content.Text = text ?? "";
    }

    private void addReminders(List<string> texts)
    {
        if (m_TableT is null) return;
        for (var i = 0; i < texts.Count; i++)
        {
            var template = i == 0 ? m_ReminderItem : m_ReminderMiniItem;
            if (template is null) continue;
            var item = SceneWorld.Instantiate(template, m_TableT);
            item.Name = (i + 1).ToString("000", CultureInfo.InvariantCulture);
            // the first item's label is its second child, the others' their first
            var at = i == 0 ? 1 : 0;
            if (item.Children.Count > at && item.Children[at].GetComponent<Label>() is { } label)
            {
                label.Text = texts[i];
                // a text of more lines than the item was made for grows downwards, clear of the title above it
                if (at == 1 && item.Children[0].GetComponent<Widget>() is { } title)
                {
                    var titleBottom = item.Children[0].Transform.LocalPosition.Y - title.Size.Y / 2;
                    var p = label.SceneObject.Transform.LocalPosition;
                    var top = p.Y + label.Size.Y / 2;
                    if (top > titleBottom - c_TitleGap) label.SceneObject.Transform.LocalPosition = p with { Y = titleBottom - c_TitleGap - label.Size.Y / 2 };
                }
            }
            fitItem(item);
        }
    }

    /// <summary>An item's frame grows with its text.</summary>
    private static void fitItem(SceneObject item)
    {
        if (item.GetComponent<Widget>() is not { } frame) return;
        var top = 0f;
        var bottom = 0f;
        foreach (var child in item.Children)
        {
            if (child.GetComponent<Widget>() is not { } w) continue;
            var y = child.Transform.LocalPosition.Y;
            top = MathF.Max(top, y + w.Size.Y / 2);
            bottom = MathF.Min(bottom, y - w.Size.Y / 2);
        }
        var pad = 24f;
        var height = MathF.Max(frame.Size.Y, top - bottom + 2 * pad);
        frame.Size = new Vector2(frame.Size.X, height);
        // children keep their place relative to the item's top edge
        var shift = height / 2 - pad - top;
        foreach (var child in item.Children)
        {
            var p = child.Transform.LocalPosition;
            child.Transform.LocalPosition = p with { Y = p.Y + shift };
        }
    }

    /// <summary>Stacks the list's items from the top, each under the one before.</summary>
    private void layout()
    {
        if (m_TableT is null) return;
        var y = 0f;
        foreach (var child in m_TableT.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<Widget>() is not { } w) continue;
            var h = w.Size.Y;
            child.Transform.LocalPosition = new Vector3(child.Transform.LocalPosition.X, y - h / 2, 0);
            y -= h + c_ItemGap;
        }
    }

    private void listen(bool on)
    {
        if (on == m_Listening) return;
        if (on) APIDataCenter.defaultManager.apiEvent += apiDataCBF;
        else if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Listening = on;
    }

    public void onButClose() => m_Enquete?.SetActive(true);

    public void onButEnquete1() => rate(1);
    public void onButEnquete2() => rate(2);
    public void onButEnquete3() => rate(3);
    public void onButEnquete4() => rate(4);
    public void onButEnquete5() => rate(5);

    private void rate(int sat)
    {
        var dc = APIDataCenter.defaultManager;
        dc.addDynamicAPIUrlParameter("enquete", "sat", sat);
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_Id = dc.retrieveAPIData("enquete", null, -1, -1);
        if (m_Id <= 0)
        {
            // no answer will come: nothing need wait for one
            listen(false);
            intermissionPanel.pass = true;
        }
        if (m_Verb == "poe")
        {
            // the sharing page makes the result's codes afresh and ends the visit
            m_Clear = true;
            qrcodePanel.generateQRCode = true;
            UIController.instance?.changeUI(m_ShareIndex);
        }
        else
        {
            // back to the stick result with its list and opened marks kept; its QR button now shows
            m_Clear = false;
            intermissionPanel.message = true;
            UIController.instance?.changeUI(m_StickResultIndex);
        }
    }

    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_Id || m_Id <= 0) return;
        m_Id = -1;
        listen(false);
        intermissionPanel.pass = true;
    }

    protected override void OnDisable()
    {
        m_Enquete?.SetActive(false);
        if (m_TableT is not null)
            foreach (var child in m_TableT.Children.ToArray())
                if (child.Name != "000") child.Destroy();
        if (m_Clear) divinationPanel.instance?.clearSkipReset();
        // until a survey call is in flight nothing is awaited
        if (m_Id <= 0) listen(false);
    }

    protected override void OnDestroy() => listen(false);
}
