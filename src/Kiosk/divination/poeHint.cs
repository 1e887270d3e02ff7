using Kelvane;
using Kiosk.config;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The animated hint of the moon-block panel: it plays its animations, checks every half second
/// whether they are done, and then hides its words and itself. Main thread only.
/// </summary>
public class poeHint : Component, IUIPanelTexts
{
    /// <summary>The key of the hint's words.</summary>
    public const string c_HintText = "poe.hint";
    public const float c_CheckInterval = 0.5f;

    // scene-configured
    public SceneObject? m_HintWords;
    public Label? m_HintWordsLab;

    private bool m_Initialized;
    /// <summary>
    /// Frame-clock time of the next check; -1 means none is pending.
    /// </summary>
    private float m_Time = -1;
    private List<UiAnimator> m_Animations = [];
    private List<Widget> m_Alphas = [];

    public void textsToCome(Action<Label, string> add) => add.text(m_HintWordsLab, KioskText.get(c_HintText));

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            if (m_HintWordsLab is not null) KioskText.bind(m_HintWordsLab, c_HintText);
            m_Animations = [.. SceneObject.GetComponentsInChildren<UiAnimator>(true)];
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Time = Clock.FrameTime + c_CheckInterval;
    }

    protected override void Update()
    {
        if (m_Time <= -1 || Clock.FrameTime < m_Time) return;
        var now = Clock.FrameTime;
        foreach (var a in m_Animations)
        {
            if (!a.IsPlaying) continue;
            // One playing animator postpones hiding: checked at 10.0, the next look is at 10.5.
            // With no animators, the first check hides the hint.
            m_Time = now + c_CheckInterval;
            return;
        }
        m_Time = -1;
        // OnEnable does not reactivate the words; whoever reopens the hint must.
        m_HintWords?.SetActive(false);
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        foreach (var w in m_Alphas) w.Alpha = 0;
    }
}
