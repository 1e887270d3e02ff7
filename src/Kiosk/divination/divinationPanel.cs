using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The stick result: rank, luck, poem, explanation and trigram line of a drawn or interpreted
/// stick, and one entry per word category of the answer. An entry opens the word analysis; the
/// panel keeps its list while the visitor is there (or on the sharing page) and comes back.
/// </summary>
public class divinationPanel : Component, IUIPanelTexts
{
    // the keys of the note on a kind of question opened before (KioskText)
    public const string c_OpenedCaption = "stick.openedCaption";
    public const string c_OpenedContent = "stick.openedContent";
    public const float c_OpenedTime = 6f;
    /// <summary>The leave question's default text.</summary>

    internal static divinationPanel? s_Instance;
    internal static bool s_HideQRCodeBut;

    // scene-configured
    public SceneObject? m_ButLeave;
    public SceneObject? m_ButQRCode;
    public Label? m_LabRank;
    public SceneObject? m_GoLuck;
    public Label? m_LabLuck;
    public Toggle? m_PEToggle;
    public Widget? m_PEAlpha;
    public Widget? m_PEWidget;
    public Label? m_LabPoem;
    public Label? m_LabExplanation;
    public SceneObject? m_GoBagua;
    public Label? m_LabBagua;
    public ScrollView? m_Grid;
    public SceneObject? m_GridT;
    public CenterOnChild? m_CenterOnChild;
    public SceneTemplate? m_CategoryItem;
    public SceneObject? m_Hint;
    public int m_AnalysisIndex = 8, m_ShareIndex = 9, m_ClosingIndex = 10;

    private string? m_Verb;
    private bool m_SkipReset;
    private bool m_GenerateQRCode;
    private readonly SortedDictionary<string, APIDivinateCimData> m_CimDatas = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Clickeds = [];
    private readonly List<SceneObject> m_Entries = [];
    private string? m_Pressed;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public static divinationPanel? instance => s_Instance;
    public static bool hideQRCodeBut { set => s_HideQRCodeBut = value; }
    public bool skipReset => m_SkipReset;
    public bool generateQRCode => m_GenerateQRCode;
    public IReadOnlyList<SceneObject> entries => m_Entries;
    public IReadOnlyCollection<string> clickeds => m_Clickeds;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
            if (m_PEToggle is not null) m_PEToggle.Changed += (_, on) => showExplanation(on);
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        if (m_Animation?.PlayOnEnable is { } clip) m_Animation.Play(clip);
        if (m_SkipReset) m_SkipReset = false;
        else fullReset();
        // the visitor may open any kind of question from here: their texts are made ready while the stick shows
        UIController.instance?.prepareUI(m_AnalysisIndex);
        m_PEToggle?.SetOn(false, false);
        showExplanation(false);
        // the hint line shows whenever the panel does, also on the way back from a category
        m_Hint?.SetActive(true);
        offlineHint();
        if (s_HideQRCodeBut)
        {
            s_HideQRCodeBut = false;
            m_ButQRCode?.SetActive(false);
        }
        else
        {
            m_ButQRCode?.SetActive(true);
        }
    }

    private string? m_OnlineHint;

    /// <summary>A result from the kept stick texts says in its hint line that the personal reading needs the network.</summary>
    private void offlineHint()
    {
        if (m_Hint?.GetComponent<Label>() is not { } hint) return;
        if (offlineVisit.stickShown)
        {
            m_OnlineHint ??= hint.Text;
            hint.Text = KioskText.get("offline.personalReading");
        }
        else if (m_OnlineHint is not null)
        {
            hint.Text = m_OnlineHint;
            m_OnlineHint = null;
        }
    }

    private void showExplanation(bool on)
    {
        if (m_PEAlpha is not null) m_PEAlpha.Alpha = on ? 1 : 0;
        if (m_PEWidget is not null) m_PEWidget.Alpha = on ? 1 : 0;
        // the poem gives way to its explanation
        if (m_LabPoem is not null) m_LabPoem.Alpha = on ? 0 : 1;
    }

    private void fullReset()
    {
        var dc = APIDataCenter.defaultManager;
        m_GenerateQRCode = true;
        m_Clickeds.Clear();
        m_Verb = dc.apiVerb;
        removeEntries();
        var answer = dc.apiObject as APIDivinateCim;
        var stick = answer?.m_Dsid is { } dsid ? dc.retrieveDivinationStickData(dsid) : null;
        foreach (var c in answer?.data ?? [])
            if (c.dwcid is not null) m_CimDatas[c.dwcid] = c;
        if (m_LabRank is not null) m_LabRank.Text = stick?.rank ?? "";
        if (dc.showDivinationLuck && stick?.luck is { } luck)
        {
            if (m_LabLuck is not null) m_LabLuck.Text = luck;
            m_GoLuck?.SetActive(true);
        }
        else
        {
            if (m_LabLuck is not null) m_LabLuck.Text = "";
            m_GoLuck?.SetActive(false);
        }
        if (m_LabPoem is not null) m_LabPoem.Text = stick?.poem ?? "";
        if (m_LabExplanation is not null) m_LabExplanation.Text = stick?.desc ?? "";
        if (dc.showDivinationBaguaGanzhiXiu && stick?.bagua is { } bagua)
        {
            if (m_LabBagua is not null) m_LabBagua.Text = bagua;
            m_GoBagua?.SetActive(true);
        }
        else
        {
            if (m_LabBagua is not null) m_LabBagua.Text = "";
            m_GoBagua?.SetActive(false);
        }
        if (m_GridT is not null && m_CategoryItem is not null)
        {
            var k = 0;
            foreach (var (dwcid, _) in m_CimDatas)
            {
                var entry = SceneWorld.Instantiate(m_CategoryItem, m_GridT);
                entry.Name = k.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
                k++;
                var labels = entry.GetComponentsInChildren<Label>(true).ToList();
                if (labels.Count > 0) labels[0].Text = dc.retrieveCategoryName(dwcid) ?? dwcid;
                if (entry.Children.Count > 2) entry.Children[2].SetActive(false);
                if (entry.GetComponent<Button>() is { } b)
                {
                    var id = dwcid;
                    var go = entry;
                    b.Clicked += _ => onItemClicked(id, go);
                    b.ClickAnimationFinished += _ =>
                    {
                        if (m_Pressed == id) onItemPostClicked(id, go);
                    };
                }
                m_Entries.Add(entry);
            }
            m_GridT.GetComponent<Grid>()?.Reposition();
            if (m_Grid is not null) m_Grid.Offset = m_Grid.OffsetRange().Min;   // the first row at the top
            if (m_CenterOnChild is not null && m_Entries.Count > 0 && m_GridT.GetComponent<WrapContent>() is not null)
                m_CenterOnChild.CenterOn(m_Entries[m_Entries.Count / 2], true);
        }
    }

    private SceneObject? m_Sample;

    /// <summary>
    /// The texts <see cref="fullReset"/> gives the panel (the stick's rank, luck, poem, explanation and trigram
    /// line, and one category name per entry), the explanation too though it shows only at the visitor's
    /// toggle; the entries' names laid out on a hidden sample of an entry.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        if (m_SkipReset) return;   // back from a category: the texts are the ones already drawn
        var dc = APIDataCenter.defaultManager;
        var answer = dc.apiObject as APIDivinateCim;
        var stick = answer?.m_Dsid is { } dsid ? dc.retrieveDivinationStickData(dsid) : null;
        add.text(m_LabRank, stick?.rank);
        if (dc.showDivinationLuck) add.text(m_LabLuck, stick?.luck);
        add.text(m_LabPoem, stick?.poem);
        add.text(m_LabExplanation, stick?.desc);
        if (dc.showDivinationBaguaGanzhiXiu) add.text(m_LabBagua, stick?.bagua);
        if (m_CategoryItem is null || answer?.data is null) return;
        var name = Ui.HiddenSample(SceneObject, m_CategoryItem, ref m_Sample).GetComponentInChildren<Label>(true);
        foreach (var c in answer.data)
            if (c.dwcid is not null) add.text(name, dc.retrieveCategoryName(c.dwcid) ?? c.dwcid);
    }

    private void removeEntries()
    {
        foreach (var e in m_Entries) e.Destroy();
        m_Entries.Clear();
        m_CimDatas.Clear();
    }

    /// <summary>The analysis or the sharing page was left other than back to the stick (the visit ended there): the list goes at the next showing.</summary>
    public void clearSkipReset()
    {
        if (!m_SkipReset) return;
        m_SkipReset = false;
        removeEntries();
        m_GoLuck?.SetActive(false);
    }

    public void onItemClicked(string sid, SceneObject go)
    {
        if (m_Clickeds.Contains(sid))
        {
            m_Pressed = null;
            dialogPanel.showDialog(KioskText.get(c_OpenedCaption), KioskText.get(c_OpenedContent), c_OpenedTime, null);
            return;
        }
        m_Pressed = sid;
    }

    public void onItemPostClicked(string sid, SceneObject go)
    {
        m_Pressed = null;
        m_Clickeds.Add(sid);
        if (go.Children.Count > 2) go.Children[2].SetActive(true);
        if (APIDataCenter.defaultManager.apiObject is APIDivinateCim answer) answer.setSpecificCimData(sid);
        m_SkipReset = true;
        UIController.instance?.changeUI(m_AnalysisIndex);
    }

    public void onButQRCode()
    {
        if (offlineVisit.stickShown) return;   // the sharing page needs the service
        m_SkipReset = true;
        // the sharing page makes its codes once per result
        if (m_GenerateQRCode)
        {
            m_GenerateQRCode = false;
            qrcodePanel.generateQRCode = true;
        }
        UIController.instance?.changeUI(m_ShareIndex);
    }

    public void onButLeave() => leaveConfirmPanel.activate(onButLeaveConfirm, null);

    public void onButLeaveConfirm(bool leave)
    {
        if (!leave) return;
        qrcodePanel.clearQRCode();
        UIController.instance?.changeUI(m_ClosingIndex);
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_ButQRCode?.SetActive(false);
        m_Hint?.SetActive(false);
        leaveConfirmPanel.deactivate();
        if (!m_SkipReset)
        {
            removeEntries();
            m_GoLuck?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
