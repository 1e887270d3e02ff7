/*
 * Offers the temple's sticks as a grid of buttons and records the one the visitor confirms. Each
 * opening deals one entry per stick brief from the data centre, and closing destroys them again. A
 * click keeps the stick's id and raises the confirm panel; confirming hands that id to the data
 * centre and changes to the submit panel, while declining only hides the question. The same briefs
 * feed textsToCome, which reports the label texts on a hidden sample without dealing any entries.
 */
using Kelvane;
using Kiosk.service;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The stick number: the visitor picks the stick drawn elsewhere from the temple's whole set,
/// confirms it, and goes on to the result submission with that stick.
/// </summary>
public class gaaicimPanel : Component, IUIPanelTexts
{
    /// <summary>The confirmation caption: the stick's rank on one line (words of a script with spaces keep a space between them).</summary>
    public static string confirmCaption(string? rank)
    {
        // A null rank gives an empty caption, and dropping empty pieces guarantees that line[0]
        // below exists.
        var lines = (rank ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var sb = new System.Text.StringBuilder();
        foreach (var line in lines)
        {
            // A space goes in only when the characters on both sides of the join are
            // non-ideographic: "Great\nLuck" becomes "Great Luck", while two ideographic lines
            // close up.
            if (sb.Length > 0 && !scriptText.isIdeographic(sb[^1]) && !scriptText.isIdeographic(line[0])) sb.Append(' ');
            sb.Append(line);
        }
        return sb.ToString();
    }

    // scene-configured
    public SceneObject? m_ButCancel;
    public ScrollView? m_Grid;
    public SceneObject? m_GridT;
    public CenterOnChild? m_CenterOnChild;
    public SceneTemplate? m_StickItem;
    public SceneObject? m_ConfirmPanel;
    public Label? m_ConfirmCaption;
    public int m_MenuIndex = 3, m_SubmitIndex = 7;

    private string? m_Dsid;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private readonly List<SceneObject> m_Entries = [];

    public string? dsid => m_Dsid;
    public IReadOnlyList<SceneObject> entries => m_Entries;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            // Gathered once, before the first entries are dealt, so the widgets of those entries
            // are not in the list and destroying them leaves no dead references here.
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        if (m_Animation?.PlayOnEnable is { } clip) m_Animation.Play(clip);
        m_ConfirmPanel?.SetActive(false);
        // Runs before the early return and the dealing, so the list starts empty and its indices
        // match those of the briefs.
        removeEntries();
        if (m_GridT is null || m_StickItem is null) return;
        var briefs = APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs();
        foreach (var brief in briefs)
        {
            var entry = SceneWorld.Instantiate(m_StickItem, m_GridT);
            entry.Name = "stick" + brief.stickId;
            var children = entry.Children;
            // The template's child order matters: child 0 holds the rank and child 2 the trigram,
            // as textsToCome also assumes.
            if (children.Count > 0 && children[0].GetComponent<Label>() is { } rank) rank.Text = brief.rank ?? "";
            if (children.Count > 2 && children[2].GetComponent<Label>() is { } bagua) bagua.Text = brief.bagua ?? "";
            if (entry.GetComponent<Button>() is { } b)
            {
                var sid = brief.stickId;
                var r = brief.rank;
                var g = brief.bagua;
                b.ClickAnimationFinished += _ => onItemClicked(sid, r, g);
            }
            m_Entries.Add(entry);
        }
        m_GridT.GetComponent<Grid>()?.Reposition();
        // Centres on the middle stick once the grid has placed the entries: 60 briefs give index
        // 30, the 31st entry. The count check keeps an empty set from being indexed.
        if (m_CenterOnChild is not null && m_Entries.Count > 0) m_CenterOnChild.CenterOn(m_Entries[briefs.Length / 2], true);
    }

    private SceneObject? m_Sample;

    /// <summary>
    /// The texts the panel deals its sticks when it opens (each stick's rank and trigram) and the confirming
    /// caption of each, laid out on a hidden sample of a stick as the grid's entries lay them out.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        if (m_StickItem is null) return;
        var children = Ui.HiddenSample(SceneObject, m_StickItem, ref m_Sample).Children;
        var rank = children.Count > 0 ? children[0].GetComponent<Label>() : null;
        var bagua = children.Count > 2 ? children[2].GetComponent<Label>() : null;
        foreach (var brief in APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs())
        {
            if (rank is not null && !string.IsNullOrEmpty(brief.rank)) add(rank, brief.rank);
            if (bagua is not null && !string.IsNullOrEmpty(brief.bagua)) add(bagua, brief.bagua);
            if (m_ConfirmCaption is not null)
                add(m_ConfirmCaption, confirmCaption(brief.rank));
        }
    }

    public void onItemClicked(string sid, string? rank, string? bagua)
    {
        // A later pick simply overwrites this id; nothing reaches the data centre until the
        // visitor confirms.
        m_Dsid = sid;
        if (m_ConfirmCaption is not null) m_ConfirmCaption.Text = confirmCaption(rank);
        m_ConfirmPanel?.SetActive(true);
    }

    public void onButConfirm()
    {
        m_ConfirmPanel?.SetActive(false);
        var dc = APIDataCenter.defaultManager;
        // The id is stored both as the API object and as the "dsid" parameter before the panel
        // change, so it is in place when submission opens.
        dc.apiObject = m_Dsid;
        dc.addDynamicAPIUrlParameter(null, "dsid", m_Dsid);
        UIController.instance?.changeUI(m_SubmitIndex);
    }

    public void onButConfirmFailed() => m_ConfirmPanel?.SetActive(false);

    public void onButCancel() => UIController.instance?.changeUI(m_MenuIndex);

    private void removeEntries()
    {
        foreach (var e in m_Entries) e.Destroy();
        m_Entries.Clear();
    }

    protected override void OnDisable()
    {
        m_ConfirmPanel?.SetActive(false);
        removeEntries();
        foreach (var w in m_Alphas) w.Alpha = 0;
    }
}
