using Kiosk.config;
using Kiosk.kiosk;
using Platform.Log;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>The answer to the leave question: true when the visitor chose to leave.</summary>
public delegate void leaveCBF(bool leave);

/// <summary>
/// The shared yes/no question whether the visitor wants to leave, an overlay above the panels.
/// It waits hidden after its first activation; <see cref="activate"/> opens it with a question and
/// the receiver of the answer, which gets the answer once. It asks in the language of the moment (the visit's):
/// the default question and the answers' words (bound labels) are set at each opening. Main thread only.
/// </summary>
public class leaveConfirmPanel : Component
{
    /// <summary>The keys of the default question and of the answers' words.</summary>
    public const string c_QuestionKey = "leaveConfirm.question";
    public const string c_YesKey = "leaveConfirm.yes", c_NoKey = "leaveConfirm.no";
    public const string c_OpenClip = "open";

    internal static leaveConfirmPanel? s_Instance;
    internal static string? s_Message;
    internal static leaveCBF? s_CBF;

    // scene-configured
    public Label? m_Message;

    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private leaveCBF? m_CBF;
    private LocalizedText[] m_Texts = [];

    public static leaveConfirmPanel? instance => s_Instance;
    public bool isOpen => SceneObject.ActiveInHierarchy;

    /// <summary>Opens the question; a null message asks the default question.</summary>
    public static void activate(leaveCBF? lcbf, string? msg)
    {
        s_Message = msg;
        s_CBF = lcbf;
        var p = s_Instance;
        if (p is null)
        {
            // no overlay in this scene: the visitor stays, as if they had answered no
            Log.Error($"leave question missing: {msg ?? KioskText.get(c_QuestionKey)}");
            s_Message = null;
            s_CBF = null;
            lcbf?.Invoke(false);
            return;
        }
        if (p.SceneObject.ActiveSelf) p.SceneObject.SetActive(false);   // a question still open is dropped for the new one
        p.SceneObject.SetActive(true);
    }

    /// <summary>Asks for the question's texts (the default question, the moon blocks' throw-limit question, its answers) to be made ready before it first opens.</summary>
    public static void prepareTexts()
    {
        if (s_Instance is not { } p) return;
        Ui.PrepareTexts(p.SceneObject);
        if (p.m_Message is null) return;
        Ui.PrepareText(p.m_Message, KioskText.get(c_QuestionKey));
        Ui.PrepareText(p.m_Message, poePanel.limitMessage(poePanel.s_TimeCount));
    }

    /// <summary>Closes the question without an answer.</summary>
    public static void deactivate()
    {
        s_Message = null;
        s_CBF = null;
        s_Instance?.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Texts = NoticeTexts.of(SceneObject);
            m_Initialized = true;
            SceneObject.SetActive(false);
            return;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        NoticeTexts.apply(m_Texts);
        if (m_Message is not null) m_Message.Text = s_Message ?? KioskText.get(c_QuestionKey);
        s_Message = null;
        m_CBF = s_CBF;
        s_CBF = null;
        m_Animation?.Play(c_OpenClip);
    }

    public void onButLeaveYes() => answer(true);

    public void onButLeaveNo() => answer(false);

    private void answer(bool leave)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        var cbf = m_CBF;
        m_CBF = null;
        cbf?.Invoke(leave);
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        if (m_Message is not null) m_Message.Text = "";
        m_CBF = null;
        foreach (var w in m_Alphas) w.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_Instance, this)) return;
        s_Instance = null;
        s_Message = null;
        s_CBF = null;
    }
}
