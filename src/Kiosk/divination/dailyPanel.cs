using System.Numerics;
using System.Text;
using Kelvane;
using Kiosk.config;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The daily fortune (today, tomorrow or this month) for one kind of question: luck word, text and
/// one reminder. It files the top rating for the fortune itself as soon as it opens; the visitor
/// leaves through the leave question or takes the fortune home through its sharing page.
/// </summary>
public class dailyPanel : Component, IUIPanelTexts
{
    /// <summary>The key of the kind of question's fortune; {0}: the kind's name.</summary>
    public const string c_Fortune = "daily.categoryFortune";
    public const int c_Satisfaction = 5;

    /// <summary>Local positions and sizes of the text block without and with a reminder.</summary>
    public static readonly Vector2 c_TallPosition = new(-221, 12), c_ShortPosition = new(-221, 125);
    public static readonly Vector2 c_TallSize = new(1155, 500), c_ShortSize = new(1155, 330);

    // scene-configured
    /// <summary>The captions of today, tomorrow and this month.</summary>
    public string[] m_CaptionTexs = ["daily.today", "daily.tomorrow", "daily.month"];
    public Label? m_TexCaption;
    public SceneObject? m_ButLeave;
    public SceneObject? m_ButLight;
    public Label? m_LabDaily;
    public Label? m_LabLuck1;
    public Label? m_LabLuck2;
    public SceneObject? m_TraDivination;
    public Label? m_LabDivination;
    public SceneObject? m_GoReminderTitle;
    public SceneObject? m_GoReminder;
    public Label? m_LabReminder;
    public SceneObject? m_ButQRCode;
    public int m_ClosingIndex = 10;
    public int m_ShareIndex = 9;

    private int m_Verb;
    /// <summary>
    /// Id of the survey request whose reply is awaited; apiDataCBF puts it back to -1 once that
    /// reply has come.
    /// </summary>
    private int m_Id = -1;
    private bool m_Listening;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public int verb => m_Verb;
    public int surveyId => m_Id;

    /// <summary>The luck word of a daily record's score.</summary>
    public static string luckWord(int scra) =>
        KioskText.get("daily.luck" + (Math.Clamp(scra, -2, 4) + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>One character a line (a word a line in a script with spaces).</summary>
    public static string vertical(string text) => scriptText.vertical(text);

    private static string fortuneOf(string? category) => vertical(KioskText.format(c_Fortune, category ?? ""));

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
        var dc = APIDataCenter.defaultManager;
        var caption = dc.apiVerb switch { "today" => 0, "tomorrow" => 1, "month" => 2, _ => -1 };
        if (caption >= 0)
        {
            m_Verb = 4 + caption;
            if (m_TexCaption is not null) m_TexCaption.Text = KioskText.get(m_CaptionTexs[caption]);
        }
        var answer = dc.apiObject as APIDivinatePoe;
        var d = answer?.getSpecificPoeData();
        if (answer is null || d is null)
        {
            m_GoReminderTitle?.SetActive(false);
            m_GoReminder?.SetActive(false);
            return;
        }
        dc.addDynamicAPIUrlParameter("enquete", "dtype", 0, "drid", answer.drid, "dwsid", d.dwsid, "dwcid", d.dwcid);
        dc.addDynamicAPIUrlParameter("enquete", "sat", c_Satisfaction);
        listen(true);
        m_Id = dc.retrieveAPIData("enquete", null, -1, -1);
        if (m_Id <= 0) listen(false);
        if (m_LabDaily is not null) m_LabDaily.Text = fortuneOf(dc.retrieveCategoryName(d.dwcid ?? ""));
        var word = luckWord(d.scra);
        if (m_LabLuck1 is not null) m_LabLuck1.Text = word;
        if (m_LabLuck2 is not null) m_LabLuck2.Text = word;
        var withReminder = d.resetDivinationWordReminder(-1) > 0;
        if (m_TraDivination is not null)
        {
            var p = withReminder ? c_ShortPosition : c_TallPosition;
            m_TraDivination.Transform.LocalPosition = new Vector3(p, 0);
        }
        if (m_LabDivination is not null)
        {
            m_LabDivination.Size = withReminder ? c_ShortSize : c_TallSize;
            m_LabDivination.Text = d.message ?? "";
        }
        if (withReminder && m_LabReminder is not null) m_LabReminder.Text = d.divinationWordReminderScoreMessageRandom ?? "";
        m_GoReminderTitle?.SetActive(withReminder);
        m_GoReminder?.SetActive(withReminder);
    }

    /// <summary>The texts the panel shows of the fortune asked for: its caption, category, luck word, text and first reminder.</summary>
    public void textsToCome(Action<Label, string> add)
    {
        var dc = APIDataCenter.defaultManager;
        var caption = dc.apiVerb switch { "today" => 0, "tomorrow" => 1, "month" => 2, _ => -1 };
        if (caption >= 0 && caption < m_CaptionTexs.Length) add.text(m_TexCaption, KioskText.get(m_CaptionTexs[caption]));
        if ((dc.apiObject as APIDivinatePoe)?.getSpecificPoeData() is not { } d) return;
        add.text(m_LabDaily, fortuneOf(dc.retrieveCategoryName(d.dwcid ?? "")));
        add.text(m_LabLuck1, luckWord(d.scra));
        add.text(m_LabLuck2, luckWord(d.scra));
        add.text(m_LabDivination, d.message);
        if (d.m_Indexes is { Count: > 0 } chosen && d.messages is { } messages && chosen[0] >= 0 && chosen[0] < messages.Count)
            add.text(m_LabReminder, messages[chosen[0]]);
    }

    private void listen(bool on)
    {
        // Keeps the handler attached at most once, however often the panel is reopened. When
        // detaching, hasManager is asked first, so defaultManager is not touched during teardown
        // if there is no manager.
        if (on == m_Listening) return;
        if (on) APIDataCenter.defaultManager.apiEvent += apiDataCBF;
        else if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Listening = on;
    }

    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        // apiEvent also reports other requests, which are passed over by their id. The status is
        // not read, so a failed reply ends the wait too.
        if (id != m_Id) return;
        m_Id = -1;
        listen(false);
    }

    /// <summary>
    /// Leaving takes two steps: the confirm panel calls onButLeaveConfirm with the answer, and just
    /// a true answer changes to the panel at m_ClosingIndex.
    /// </summary>
    public void onButLeave() => leaveConfirmPanel.activate(onButLeaveConfirm, null);

    public void onButLeaveConfirm(bool leave)
    {
        if (leave) UIController.instance?.changeUI(m_ClosingIndex);
    }

    /// <summary>The fortune taken home: its sharing page makes the codes afresh and ends the visit.</summary>
    public void onButQRCode()
    {
        qrcodePanel.generateQRCode = true;
        UIController.instance?.changeUI(m_ShareIndex);
    }

    /// <summary>The lamp button: nothing yet.</summary>
    public void onButLight()
    {
    }

    /// <summary>
    /// Hides the widgets and takes down a leave question that may still be open. A survey still
    /// under way keeps its subscription here; its reply or OnDestroy ends it.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_GoReminderTitle?.SetActive(false);
        m_GoReminder?.SetActive(false);
        leaveConfirmPanel.deactivate();
    }

    protected override void OnDestroy() => listen(false);
}
