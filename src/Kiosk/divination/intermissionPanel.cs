using Kelvane;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The waiting panel of the UI controller's intermission changes: a message shown at least for its
/// time and until the survey's answer has come, then one wait count.
/// </summary>
public class intermissionPanel : Component
{
    internal static bool s_Pass;
    internal static bool s_Message;

    // scene-configured
    public float m_WaitingTime = 2f;
    /// <summary>Message 0: the moon-block wait; 1 and 2: the stick wait.</summary>
    public SceneObject?[] m_Messages = [];

    private bool m_Pass;
    private float m_Time = -1;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    /// <summary>The survey's answer has arrived.</summary>
    public static bool pass { set => s_Pass = value; }
    /// <summary>Show the stick variant of the message at the next showing.</summary>
    public static bool message { set => s_Message = value; }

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
        m_Pass = false;
        m_Time = Clock.FrameTime + m_WaitingTime;
        var stick = s_Message;
        s_Message = false;
        for (var i = 0; i < m_Messages.Length; i++) m_Messages[i]?.SetActive(stick ? i is 1 or 2 : i == 0);
    }

    protected override void Update()
    {
        if (s_Pass)
        {
            s_Pass = false;
            m_Pass = true;
        }
        var now = Clock.FrameTime;
        if (m_Time <= -1 || now <= m_Time) return;
        if (!m_Pass)
        {
            m_Time = now + 0.1f;
            return;
        }
        m_Time = -1;
        foreach (var w in m_Alphas) w.Alpha = 0;
        foreach (var m in m_Messages) m?.SetActive(false);
        UIController.instance?.addWaitCount(1);
    }
}
