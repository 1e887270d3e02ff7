using Kelvane;
using Kiosk.service;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The stick-drawing panel: frames the stick cylinder with the leave button and the hint, keeps
/// the drawn stick's id and routes between drawing, the confirming throw on the moon-block panel
/// (one throw: holy accepts the stick, anything else draws again) and result submission.
/// Main thread only.
/// </summary>
public class kaucimPanel : Component, IUIPanelScene
{
    public const string c_ShowClip = "show";

    internal static bool s_Started;
    internal static kaucimPanel? s_Instance;

    // scene-configured
    public SceneObject? m_KaucimButLeave;
    public SceneObject? m_KaucimHint;
    public kaucimScene? m_KaucimScene;
    public float m_InitialInterval = 1.5f;

    private bool m_Initialized;
    private bool m_Started;
    private int m_State = -1;
    private float m_Time = -1;
    private string? m_Dsid;
    private bool m_PoePassed;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public static kaucimPanel? instance => s_Instance;

    // read by tests and the operator's log
    public int state => m_State;
    public bool poePassed => m_PoePassed;

    /// <summary>The stick drawn on this visit (null until one is drawn).</summary>
    public string? drawnStickId { get => m_Dsid; set => m_Dsid = value; }

    /// <summary>The panel is about to be opened directly from worship: the next opening shows the hint.</summary>
    public static void setStarted() => s_Started = true;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        reset();
    }

    public void reset()
    {
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_ShowClip);
        m_Started = s_Started;
        s_Started = false;
        m_Dsid = null;
        m_PoePassed = false;
        m_State = 1;
        m_KaucimButLeave?.SetActive(false);
        if (m_Started)
        {
            m_KaucimHint?.SetActive(true);
            m_Time = Clock.FrameTime + m_InitialInterval;
            m_KaucimScene?.setStarted();
        }
        else
        {
            m_Time = Clock.FrameTime + 0.5f;
        }
        m_KaucimScene?.activate();
    }

    protected override void Update()
    {
        if (m_Time <= -1 || Clock.FrameTime < m_Time) return;
        m_Time = -1;
        switch (m_State)
        {
            case 1:
                Monitor.instance?.startIdleTimer(-1);
                m_KaucimScene?.startDivinationDraw();
                break;
            case 2:
                UIController.instance?.changeUI(PoePanel, 0, false, UICameraTag, FadeOut, [FadeSeconds, Color4.Black], FadeIn, [FadeSeconds, Color4.Black]);
                break;
        }
    }

    /// <summary>A change to this panel has begun: the stick cylinder it opens is made ready during the fade.</summary>
    public void sceneToCome() => m_KaucimScene?.sceneToCome();

    public void enableButLeave(bool enable) => m_KaucimButLeave?.SetActive(enable);

    public void reportDrawResult(string? dsid) => m_Dsid = dsid;

    /// <summary>The drawn stick has been shown: on to the confirming throw.</summary>
    public void returnDrawResult()
    {
        if (m_Started)
        {
            m_Started = false;
            poePanel.setStarted();
        }
        m_State = 2;
        m_Time = Clock.FrameTime + 0.5f;
    }

    /// <summary>Result of the confirming throw.</summary>
    public void reportPoeResult(int poe)
    {
        if (poe == poePanel.c_Positive)
        {
            m_PoePassed = true;
            var api = APIDataCenter.defaultManager;
            api.apiObject = m_Dsid;
            api.addDynamicAPIUrlParameter(null, "dsid", m_Dsid);
            Log.Info($"stick drawing: stick {m_Dsid} confirmed");
        }
        else
        {
            m_PoePassed = false;
        }
    }

    /// <summary>The confirming throw has been shown: on to result submission, or back to drawing.</summary>
    public void returnPoeResult()
    {
        var c = UIController.instance;
        if (c is null) return;
        if (m_PoePassed) c.changeUI(SubmitPanel);
        else c.changeUI(KaucimPanel, 0, false, UICameraTag, FadeOut, [FadeSeconds, Color4.Black], FadeIn, [FadeSeconds, Color4.Black]);
    }

    public void onButLeave()
    {
        m_KaucimScene?.setFreeze(true);
        leaveConfirmPanel.activate(onButLeaveConfirm, null);
    }

    public void onButLeaveConfirm(bool leave)
    {
        if (!leave)
        {
            if (m_KaucimButLeave?.GetComponent<Widget>() is { } w) w.Alpha = 1;
            m_KaucimScene?.setFreeze(false);
            return;
        }
        UIController.instance?.changeUI(MenuPanel);
    }

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_KaucimHint?.SetActive(false);
        m_KaucimScene?.deactivate();
        leaveConfirmPanel.deactivate();
        m_Time = -1;
        m_State = -1;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
