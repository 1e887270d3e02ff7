using System.Globalization;
using Kelvane;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The moon-block panel: runs a consultation by moon blocks on the throw scene. In full mode (verb
/// "poe") the visitor throws until three holy answers come in a row, the run shown by three marks,
/// and is asked whether to leave after every nine throws; in one-time mode (any other verb) one
/// throw with a result is handed to the stick-drawing panel. Main thread only.
/// </summary>
public class poePanel : Component, IUIPanelScene
{
    /// <summary>The key of the throw-limit question; {0}: the throws.</summary>
    public const string c_LimitMessage = "poe.limitMessage";
    public const string c_ShowClip = "show";
    /// <summary>Throw results.</summary>
    public const int c_Negative = 0, c_Positive = 1, c_Laugh = 2, c_NoResult = 3;

    public static int s_TimeCount = KioskState.c_PoeTimeCount;
    internal static bool s_Started;
    internal static poePanel? s_Instance;

    // scene-configured
    public SceneObject? m_BG;
    /// <summary>The banner of one-time mode: what the single throw is for.</summary>
    public SceneObject? m_OneTimeBG;
    public SceneObject? m_PoeButLeave;
    public SceneObject? m_PoeHint;
    public SceneObject? m_PoeHintWords;
    public SceneObject? m_PoeResultPositive;
    public SceneObject? m_PoeResultNegative;
    public SceneObject? m_PoeResultLaugh;
    public poeScene? m_PoeScene;
    public SceneObject?[] m_PoeMarks = new SceneObject?[3];
    public float m_InitialInterval = 1f;
    public float m_Interval = 2f;

    private bool m_Initialized;
    private bool m_Started;
    private int m_State = -1;
    private int[] m_PoeResult = [-1, -1, -1];
    private int m_PoeMarkIndex = -1;
    private bool m_OneTimeMode;
    private int m_TimeCounter;
    private int m_Change;
    private float m_Time = -1;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public static poePanel? instance => s_Instance;

    // read by tests and the operator's log
    public int state => m_State;
    public int poeMarkIndex => m_PoeMarkIndex;
    public bool oneTimeMode => m_OneTimeMode;
    public int timeCounter => m_TimeCounter;
    public int change => m_Change;
    public IReadOnlyList<int> poeResults => m_PoeResult;

    /// <summary>The throw-limit question after this many throws.</summary>
    public static string limitMessage(int throws) => KioskText.format(c_LimitMessage, throws.ToString(CultureInfo.InvariantCulture));

    /// <summary>The panel is about to be opened directly from the worship step: the next opening shows the hint words.</summary>
    public static void setStarted() => s_Started = true;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_PoeResult = new int[3];
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        reset();
    }

    /// <summary>
    /// A change to this panel has begun: the throw scene it opens (altar, blocks, shadows) is uploaded during
    /// the fade, and the physics engine warmed up if the boot has not done it yet.
    /// </summary>
    public void sceneToCome()
    {
        Platform.Rendering.Screen.PrepareScene(m_PoeScene?.SceneObject);
        _ = Platform.Physics.PhysicsWorld.WarmUp();
    }

    public void reset()
    {
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_ShowClip);
        m_Started = s_Started;
        s_Started = false;
        for (var i = 0; i < m_PoeResult.Length; i++) m_PoeResult[i] = -1;
        if (APIDataCenter.defaultManager.apiVerb == "poe")
        {
            m_OneTimeMode = false;
            m_BG?.SetActive(true);
        }
        else
        {
            m_OneTimeMode = true;
            m_OneTimeBG?.SetActive(true);
        }
        m_TimeCounter = 0;
        m_PoeMarkIndex = -1;
        m_PoeScene?.activate();
        m_Change = 0;
        m_State = 1;
        m_Time = Clock.FrameTime + m_InitialInterval;
        if (m_Started)
        {
            m_Started = false;
            m_PoeHintWords?.SetActive(true);
        }
        m_PoeHint?.SetActive(true);
        m_PoeButLeave?.SetActive(true);
    }

    protected override void Update()
    {
        if (m_Time <= -1 || Clock.FrameTime < m_Time) return;
        m_Time = -1;
        switch (m_State)
        {
            case 1:
                m_State = -1;
                m_PoeMarkIndex += 1;
                if (!m_OneTimeMode) showMark(m_PoeMarkIndex);
                Monitor.instance?.startIdleTimer(-1);
                m_PoeScene?.startDivinationPoe(false);
                break;
            case 2:
                resultShown();
                break;
            case 3:
                m_State = -1;
                m_PoeButLeave?.SetActive(true);
                if (!m_OneTimeMode) showMark(m_PoeMarkIndex);
                break;
        }
    }

    /// <summary>The result picture has been shown long enough: move the marks on and go on as the result decided.</summary>
    private void resultShown()
    {
        switch (m_PoeResult[m_PoeMarkIndex])
        {
            case c_Laugh:
                resetPoeMarks();
                m_PoeMarkIndex = 0;
                m_PoeResultLaugh?.SetActive(false);
                break;
            case c_Positive:
                m_PoeMarkIndex += 1;
                m_PoeResultPositive?.SetActive(false);
                break;
            case c_Negative:
                resetPoeMarks();
                m_PoeMarkIndex = 0;
                m_PoeResultNegative?.SetActive(false);
                break;
        }
        if (m_Change == 2)
        {
            UIController.instance?.changeUI(Kiosk.config.KioskSceneConfig.SubmitPanel);
            return;
        }
        if (m_Change == 1)
        {
            if (kaucimPanel.instance is { } k) k.returnPoeResult();
            else Log.Error("moon blocks: no stick-drawing panel to return the confirming throw to");
            return;
        }
        m_State = 3;
        if (m_Change == 3)
        {
            m_Time = -1;
            leaveConfirmPanel.activate(onTimeCounterLeave, limitMessage(m_TimeCounter));
            m_TimeCounter = 0;
            return;
        }
        nextThrow();
    }

    private void nextThrow()
    {
        m_Time = Clock.FrameTime + 0.5f;
        Monitor.instance?.startIdleTimer(-1);
        m_PoeScene?.startDivinationPoe(true);
    }

    /// <summary>One throw's result, from the throw scene.</summary>
    public void setPoeResult(int poe)
    {
        if (m_PoeMarkIndex < 0 || m_PoeMarkIndex >= m_PoeResult.Length)
        {
            // a report with no throw prepared (the scene outlived the panel): nothing to mark
            Log.Warn($"moon blocks: result {poe} with no throw prepared");
            return;
        }
        switch (poe)
        {
            case c_Laugh: m_PoeResultLaugh?.SetActive(true); break;
            case c_Positive: m_PoeResultPositive?.SetActive(true); break;
            case c_Negative: m_PoeResultNegative?.SetActive(true); break;
        }
        m_PoeResult[m_PoeMarkIndex] = poe;
        APIDataCenter.defaultManager.countThrow(poe);
        if (m_OneTimeMode)
        {
            if (poe != c_NoResult)
            {
                if (kaucimPanel.instance is { } k) k.reportPoeResult(poe);
                else Log.Error($"moon blocks: no stick-drawing panel for the confirming throw ({poe})");
                m_Change = 1;
            }
            else
            {
                m_Change = 0;
            }
        }
        else
        {
            if (poe == c_Positive) markChild(m_PoeMarkIndex, 1)?.SetActive(true);
            m_TimeCounter += 1;
            if (m_PoeMarkIndex == 2 && m_PoeResult[0] == c_Positive && m_PoeResult[1] == c_Positive && m_PoeResult[2] == c_Positive)
            {
                recordThreeHoly();
                m_Change = 2;
            }
            else
            {
                m_Change = m_TimeCounter < s_TimeCount ? 0 : 3;
            }
        }
        m_State = 2;
        m_Time = Clock.FrameTime + m_Interval;
        Log.Info($"moon blocks: result {poe} at mark {m_PoeMarkIndex}, throw {m_TimeCounter}, next {m_Change}");
    }

    /// <summary>The three-holy outcome travels with the next "poe" and "detail" calls.</summary>
    private static void recordThreeHoly()
    {
        var api = APIDataCenter.defaultManager;
        api.addDynamicAPIUrlParameter("poe", "poe1", 1);
        api.addDynamicAPIUrlParameter("poe", "poe2", 1);
        api.addDynamicAPIUrlParameter("poe", "poe3", 1);
        api.addDynamicAPIUrlParameter("poe", "res", 1);
        api.addDynamicAPIUrlParameter("detail", "res", 1);
    }

    /// <summary>Both blocks are held: the leave button goes.</summary>
    public void disableButLeave() => m_PoeButLeave?.SetActive(false);

    public void onButLeave()
    {
        m_PoeScene?.setFreeze(true);
        leaveConfirmPanel.activate(onButLeaveConfirm, null);
    }

    public void onButLeaveConfirm(bool leave)
    {
        if (!leave)
        {
            if (m_PoeButLeave?.GetComponent<Widget>() is { } w) w.Alpha = 1;
            m_PoeScene?.setFreeze(false);
            return;
        }
        m_PoeButLeave?.SetActive(false);
        UIController.instance?.changeUI(Kiosk.config.KioskSceneConfig.MenuPanel);
    }

    public void onTimeCounterLeave(bool leave)
    {
        if (!leave)
        {
            nextThrow();
            return;
        }
        m_PoeButLeave?.SetActive(false);
        UIController.instance?.changeUI(Kiosk.config.KioskSceneConfig.MenuPanel);
    }

    public void resetPoeMarks()
    {
        foreach (var m in m_PoeMarks)
        {
            if (m is null) continue;
            m.SetActive(false);
            if (m.Children.Count > 1) m.Children[1].SetActive(false);
        }
    }

    private void showMark(int i)
    {
        if (i >= 0 && i < m_PoeMarks.Length) m_PoeMarks[i]?.SetActive(true);
    }

    private SceneObject? markChild(int i, int child) =>
        i >= 0 && i < m_PoeMarks.Length && m_PoeMarks[i] is { } m && m.Children.Count > child ? m.Children[child] : null;

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_BG?.SetActive(false);
        m_OneTimeBG?.SetActive(false);
        // a picture still up when the panel went (idle time-out) must not greet the next visitor
        m_PoeResultPositive?.SetActive(false);
        m_PoeResultNegative?.SetActive(false);
        m_PoeResultLaugh?.SetActive(false);
        resetPoeMarks();
        m_PoeScene?.deactivate();
        leaveConfirmPanel.deactivate();
        m_Time = -1;
        m_State = -1;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
