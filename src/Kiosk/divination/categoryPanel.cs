using Kelvane;
using Kiosk.config;
using Kiosk.service;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The kind of question, for the moon blocks and the daily fortunes: the visitor opens the picker,
/// chooses a word category (its id goes to the service client's divination object) and confirms.
/// Main thread only.
/// </summary>
public sealed class categoryPanel : Component, IUIPanelTexts
{
    public const string c_ShowClip = "show";
    // the keys of the panel's words (KioskText)
    public const string c_CategoryText = "category.choose";
    public const string c_Hint = "category.hint";

    /// <summary>Per verb: the verb in the service client, m_Verb, logo, and the keys of the caption, confirm label and the message once chosen.</summary>
    public static readonly (string Verb, int Code, int Logo, string Caption, string Confirm, string Message)[] c_Verbs =
    [
        ("poe", 1, 0, "category.captionPoe", "category.confirmPoe", "category.messagePoe"),
        ("today", 4, 1, "category.captionToday", "category.confirmToday", "category.messageToday"),
        ("tomorrow", 5, 1, "category.captionTomorrow", "category.confirmTomorrow", "category.messageTomorrow"),
        ("month", 6, 1, "category.captionMonth", "category.confirmMonth", "category.messageMonth"),
    ];

    internal static categoryPanel? s_Instance;

    // scene-configured
    public Texture[] m_Logos = [];
    public TextureView? m_Logo;
    public Label? m_Caption;
    public Button? m_ButCategory;
    public Label? m_LabCategory;
    public Button? m_ButConfirm;
    public Label? m_LabConfirm;
    public Label? m_BottomMessage;
    /// <summary>The standing hint, shown while the message line is empty.</summary>
    public Label? m_Hint;
    public categoryPicker? m_CategoryPicker;

    private int m_Verb;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private Widget[]? m_Alphas;

    public static categoryPanel? instance => s_Instance;
    public int verb => m_Verb;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Initialized = true;
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = visitSteps.alphas(SceneObject);
        }
        reset();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void reset()
    {
        m_Animation?.Play(c_ShowClip);
        var v = APIDataCenter.defaultManager.apiVerb;
        var row = Array.FindIndex(c_Verbs, r => r.Verb == v);
        if (row >= 0)
        {
            var r = c_Verbs[row];
            m_Verb = r.Code;
            if (m_Logo is not null && r.Logo < m_Logos.Length) m_Logo.Texture = m_Logos[r.Logo];
            if (m_Caption is not null) m_Caption.Text = KioskText.get(r.Caption);
            if (m_LabConfirm is not null) m_LabConfirm.Text = KioskText.get(r.Confirm);
        }
        if (m_LabCategory is not null) m_LabCategory.Text = KioskText.get(c_CategoryText);
        setMessage("");
        if (m_ButConfirm is not null) m_ButConfirm.IsEnabled = false;
    }

    private void setMessage(string text)
    {
        if (m_BottomMessage is not null) m_BottomMessage.Text = text;
        m_Hint?.SceneObject.SetActive(text.Length == 0);
    }

    /// <summary>Every verb's caption, confirm label and message, and every kind of question the chosen one may be.</summary>
    public void textsToCome(Action<Label, string> add)
    {
        foreach (var r in c_Verbs)
        {
            add.text(m_Caption, KioskText.get(r.Caption));
            add.text(m_LabConfirm, KioskText.get(r.Confirm));
            add.text(m_BottomMessage, KioskText.get(r.Message));
        }
        add.text(m_LabCategory, KioskText.get(c_CategoryText));
        add.text(m_Hint, KioskText.get(c_Hint));
        var dc = APIDataCenter.defaultManager;
        foreach (var id in dc.retrieveAllCategories()) add.text(m_LabCategory, dc.retrieveCategoryName(id) ?? id);
    }

    public static void validateCategory() => s_Instance?.checkCategory();

    public void checkCategory()
    {
        var dc = APIDataCenter.defaultManager;
        if (dc.apiObject is not string id) return;
        if (m_LabCategory is not null) m_LabCategory.Text = dc.retrieveCategoryName(id) ?? id;
        if (m_ButConfirm is not null) m_ButConfirm.IsEnabled = true;
        var row = Array.FindIndex(c_Verbs, r => r.Code == m_Verb);
        if (row >= 0) setMessage(KioskText.get(c_Verbs[row].Message));
    }

    public void butCategory()
    {
        m_CategoryPicker?.SceneObject.SetActive(true);
        Monitor.instance?.pauseIdleTimer();
    }

    public void butConfirm()
    {
        switch (m_Verb)
        {
            case 1:
                visitSteps.setAlpha(m_Alphas, 0);
                UIController.instance?.changeUI(WorshipPanel);
                break;
            case 4 or 5 or 6:
                visitSteps.setAlpha(m_Alphas, 0);
                UIController.instance?.changeUI(SubmitPanel);
                break;
        }
    }

    public void butBack()
    {
        visitSteps.clearEnquirer();
        visitSteps.setAlpha(m_Alphas, 0);
        UIController.instance?.changeUI(EnquirerPanel);
    }
}

/// <summary>
/// The scrolling list of word categories over the category panel: a tap on an item chooses it; the
/// cancel button, or the auto-close time when set, closes it without a choice. Main thread only.
/// </summary>
public sealed class categoryPicker : Component, IUIPanelTexts
{
    public const string c_ShowClip = "show";
    public const string c_Caption = "category.pickerCaption";

    internal static bool s_ResetPosition;

    // scene-configured
    public Label? m_Caption;
    public ScrollView? m_List;
    public CenterOnChild? m_CenterOn;
    /// <summary>Builds the list's items: labels in order, and what a tap on one does.</summary>
    public Func<IReadOnlyList<string>, Action<int>, (ScrollView, CenterOnChild)>? m_BuildList;
    public float m_WaitingTime;

    private bool m_Initialized;
    private float m_Timer = -1;
    private string[] m_Ids = [];
    private UiAnimator? m_Animation;
    private Widget[]? m_Alphas;

    /// <summary>Set to have the next opening centre the list again.</summary>
    public static bool resetPosition { set => s_ResetPosition = value; }

    public IReadOnlyList<string> ids => m_Ids;
    public float timer => m_Timer;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Initialized = true;
            if (m_Caption is not null) KioskText.bind(m_Caption, c_Caption);
            buildList(APIDataCenter.defaultManager.retrieveAllCategories());
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            centre();
        }
        visitSteps.setAlpha(m_Alphas, 1);
        m_Animation?.Play(c_ShowClip);
        m_Timer = m_WaitingTime > 0 ? Platform.Time.Clock.FrameTime + ElderMode.idleTime(m_WaitingTime) : -1;
        if (s_ResetPosition)
        {
            s_ResetPosition = false;
            centre();
        }
    }

    private bool m_Built;

    /// <summary>The list's items, once: at the first opening, or earlier for <see cref="textsToCome"/> once the kinds of question are known.</summary>
    private void buildList(string[] ids)
    {
        if (m_Built) return;
        m_Built = true;
        var dc = APIDataCenter.defaultManager;
        m_Ids = ids;
        var names = m_Ids.Select(id => dc.retrieveCategoryName(id) ?? id).ToArray();
        if (m_BuildList is not null) (m_List, m_CenterOn) = m_BuildList(names, i => onItemClicked(m_Ids[i]));
    }

    /// <summary>The caption and the items' names, the list built ahead of its first opening for it.</summary>
    public void textsToCome(Action<Label, string> add)
    {
        add.text(m_Caption, KioskText.get(c_Caption));
        var ids = APIDataCenter.defaultManager.retrieveAllCategories();
        if (ids.Length == 0) return;   // not loaded yet: the first opening builds the list
        buildList(ids);
        if (m_List is null) return;
        foreach (var label in m_List.Content.GetComponentsInChildren<Label>(includeInactive: true)) add.text(label, label.Text);
    }

    private void centre()
    {
        var items = m_List?.Content.Children;
        if (items is null || items.Count == 0 || m_CenterOn is null) return;
        m_CenterOn.CenterOn(items[m_Ids.Length / 2], instant: true);
    }

    protected override void Update()
    {
        if (m_Timer > -1 && Platform.Time.Clock.FrameTime >= m_Timer) close();
    }

    protected override void OnDisable() => Monitor.instance?.resumeIdleTimer();

    public void onItemClicked(string id)
    {
        APIDataCenter.defaultManager.apiObject = id;
        categoryPanel.validateCategory();
        close();
    }

    public void onButCancel()
    {
        categoryPanel.validateCategory();
        close();
    }

    public void deactivate() => close();

    private void close()
    {
        m_Timer = -1;
        visitSteps.setAlpha(m_Alphas, 0);
        SceneObject.SetActive(false);
    }
}
