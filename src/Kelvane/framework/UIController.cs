using Kelvane.CameraEffect;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kelvane;

/// <summary>The idle timer the UI controller stops at every change and starts for the panel shown.</summary>
public interface IUIIdleTimer
{
    void stopIdleTimer();
    void startIdleTimer(int index);
}

/// <summary>
/// A component of a panel that fills some of its texts only when the panel activates: it names each label
/// and every text it may get there, so that a change to the panel makes their characters ready in time.
/// </summary>
public interface IUIPanelTexts
{
    void textsToCome(Action<Label, string> add);
}

public static class UIPanelTexts
{
    /// <summary>Names a text to come for a label, when there are both (a panel's label may be left out of its scene, a text may be missing).</summary>
    public static void text(this Action<Label, string> add, Label? label, string? text)
    {
        if (label is not null && !string.IsNullOrEmpty(text)) add(label, text);
    }
}

/// <summary>
/// A component of a panel that shows more than its widgets when the panel activates (a 3D scene, textures
/// made then): a change to the panel asks it, as the old panel fades out, to have them made ready ahead
/// (<see cref="Screen.PrepareScene"/>, <see cref="Screen.PrepareTexture"/>), so the panel's first frames
/// upload nothing themselves.
/// </summary>
public interface IUIPanelScene
{
    void sceneToCome();
}

/// <summary>
/// Shows one panel of a list at a time and changes panels, optionally behind a camera fade-out
/// and fade-in and through a waiting phase on the loading or intermission panel.
/// States: 0 idle, 1 fading out, 2 waiting, 3 fading in.
/// A press belongs to the panel that was in sight when it began: a change cancels the press in
/// progress, and no press is taken during a fade nor in the first <see cref="m_PressSettleTime"/>
/// after a panel shows (no one can have seen it and aimed at it yet: such a press was meant for the
/// panel before, as the second tap of a double tap).
/// </summary>
public class UIController : Component
{
    internal static UIController? s_Controller;

    /// <summary>The supervisor's idle timer; none until the supervisor starts.</summary>
    public static IUIIdleTimer? s_IdleTimer;

    public int m_LoadingUIIndex;
    public int m_IntermssionUIIndex;
    public int m_InitializedLoadingIndex;
    public List<SceneObject?> m_UIs = [];
    /// <summary>Seconds after a panel shows before it takes a press.</summary>
    public float m_PressSettleTime = 0.3f;

    private int m_UIIndex = -1;
    private int m_State;
    private int m_StateCount;
    private int m_StateCounter;
    private int m_NextUIIndex;
    private string? m_CameraTag;
    private string? m_EffectName;
    private object[]? m_EffectPS;
    private int m_CameraEffectId = -1;
    private int m_CameraEffectIdTemp = -1;
    private bool m_Intermission;
    private bool m_Started;
    private float m_ShownAt = float.NegativeInfinity;
    private Func<bool>? m_PressGate;

    public static UIController? instance => s_Controller;

    public int state => m_State;
    public int uiIndex => m_UIIndex;
    public int nextUIIndex => m_NextUIIndex;
    public int waitCount => m_StateCount;
    public int waitCounter => m_StateCounter;

    /// <summary>Whether the shown panel takes a press now: no change is fading and it has been in sight long enough.</summary>
    public bool takesPresses => m_State is 0 or 2 && Clock.FrameTime >= m_ShownAt + m_PressSettleTime;

    public SceneObject? currentUI => m_UIIndex >= 0 && m_UIIndex < m_UIs.Count ? m_UIs[m_UIIndex] : null;

    protected override void Awake()
    {
        s_Controller = this;
        m_UIIndex = -1;
        foreach (var ui in m_UIs) ui?.SetActive(false);
        CameraEffectManager.defaultManager.effectEvent += cameraEffect;
        m_State = 2;
        m_StateCount = 1;
        m_StateCounter = 0;
        m_NextUIIndex = m_InitializedLoadingIndex;
        m_CameraTag = null;
        m_EffectName = null;
        m_EffectPS = null;
        m_Intermission = false;
        m_Started = true;
        UiInput.PressGate = m_PressGate = () => takesPresses;
        showUI(m_LoadingUIIndex);
    }

    protected override void OnDestroy()
    {
        if (m_Started && CameraEffectManager.hasManager) CameraEffectManager.defaultManager.effectEvent -= cameraEffect;
        if (ReferenceEquals(s_Controller, this)) s_Controller = null;
        if (m_PressGate is not null && ReferenceEquals(UiInput.PressGate, m_PressGate)) UiInput.PressGate = null;
    }

    private void showUI(int idx)
    {
        if (idx == m_UIIndex) return;
        if (idx < 0 || idx >= m_UIs.Count || m_UIs[idx] is null)
        {
            Log.Error($"UIController: no panel at index {idx}");
            return;
        }
        UiInput.CancelPress();
        m_ShownAt = Clock.FrameTime;
        m_UIIndex = idx;
        m_UIs[idx]!.SetActive(true);
        // what the panel that went freed in the C heap (its textures' pixels, the driver's buffers) goes back
        Platform.Os.NativeHeap.TrimSoon();
    }

    private void hideUI()
    {
        var ui = currentUI;
        // once hidden nothing is shown, so a change to the same panel shows it again
        m_UIIndex = -1;
        UiInput.CancelPress();
        ui?.SetActive(false);
    }

    private void showWaitingUI() => showUI(m_Intermission ? m_IntermssionUIIndex : m_LoadingUIIndex);

    private Camera? effectCamera() =>
        m_CameraTag is null ? null : SceneWorld.FindWithTag(m_CameraTag)?.GetComponent<Camera>();

    private bool startFadeIn()
    {
        var mgr = CameraEffectManager.defaultManager;
        m_CameraEffectId = mgr.startEffect(m_EffectName!, effectCamera(), null, m_EffectPS);
        if (m_CameraEffectId < 0)
        {
            Log.Error($"UIController: fade-in {m_EffectName} could not start ({m_CameraEffectId})");
            return false;
        }
        mgr.commandEffect(m_CameraEffectId, cameraEffectCommand.START);
        return true;
    }

    private void showTarget()
    {
        m_State = 0;
        showUI(m_NextUIIndex);
        s_IdleTimer?.startIdleTimer(m_NextUIIndex);
    }

    public bool changeUI(int idx, int waitCount = 0, bool intermission = false, string? cameraTag = null,
        string? outEffect = null, object[]? outEffectPS = null, string? inEffect = null, object[]? inEffectPS = null)
    {
        if (m_State != 0) return false;
        // the press in progress was meant for the panel that goes
        UiInput.CancelPress();
        s_IdleTimer?.stopIdleTimer();
        m_NextUIIndex = idx;
        m_StateCount = waitCount;
        m_StateCounter = 0;
        m_Intermission = intermission;
        m_CameraTag = cameraTag;
        m_EffectName = inEffect;
        m_EffectPS = inEffectPS;
        m_CameraEffectId = -1;
        m_CameraEffectIdTemp = -1;
        prepareTexts();

        if (outEffect is not null)
        {
            var mgr = CameraEffectManager.defaultManager;
            var id = mgr.startEffect(outEffect, effectCamera(), null, outEffectPS);
            if (id >= 0)
            {
                m_State = 1;
                m_CameraEffectId = id;
                mgr.commandEffect(id, cameraEffectCommand.START);
                return true;
            }
            // no camera or no such effect: change without the fade rather than hang
            Log.Error($"UIController: fade-out {outEffect} could not start ({id})");
        }
        if (waitCount > 0)
        {
            m_State = 2;
            hideUI();
            showWaitingUI();
            s_IdleTimer?.startIdleTimer(m_LoadingUIIndex);
        }
        else if (m_EffectName is null)
        {
            hideUI();
            showTarget();
        }
        else
        {
            m_State = 3;
            hideUI();
            if (!startFadeIn()) showTarget();
        }
        return true;
    }

    /// <summary>
    /// The characters of the panel to come (and of the waiting panel shown first), and the 3D scene it shows,
    /// are made ready while the old panel fades out, so the frame that first draws the new one has none left
    /// to rasterise or upload.
    /// </summary>
    private void prepareTexts()
    {
        if (m_StateCount > 0)
        {
            var waiting = m_Intermission ? m_IntermssionUIIndex : m_LoadingUIIndex;
            if (waiting >= 0 && waiting < m_UIs.Count) Ui.PrepareTexts(m_UIs[waiting]);
        }
        prepareUI(m_NextUIIndex);
    }

    /// <summary>
    /// Asks for the characters and the 3D scene of a panel a change may soon lead to, as they stand now, to be
    /// made ready ahead: its labels' texts and those its components name (<see cref="IUIPanelTexts"/>,
    /// <see cref="IUIPanelScene"/>). A panel that shows what has just arrived (an answer) asks for the panel
    /// it leads to once the data is in, so that a change without a fade has nothing left to make.
    /// </summary>
    public void prepareUI(int idx)
    {
        if (idx < 0 || idx >= m_UIs.Count || m_UIs[idx] is not { } next) return;
        prepareTexts(next);
        foreach (var p in next.GetComponentsInChildren<IUIPanelScene>(includeInactive: true)) p.sceneToCome();
    }

    /// <summary>The panel's label texts and those its components name.</summary>
    private static void prepareTexts(SceneObject ui)
    {
        Ui.PrepareTexts(ui);
        foreach (var p in ui.GetComponentsInChildren<IUIPanelTexts>(includeInactive: true)) p.textsToCome(Ui.PrepareText);
    }

    private int m_PrepareAllAt = -1;

    /// <summary>
    /// The texts every panel has now (the fixed ones: captions, buttons, hints) are asked for in the panels'
    /// order, one panel a frame while no change is under way, so that a change without a fade finds them ready.
    /// </summary>
    public void prepareAllUIs() => m_PrepareAllAt = 0;

    protected override void Update()
    {
        if (m_PrepareAllAt < 0 || m_State != 0) return;
        if (m_PrepareAllAt >= m_UIs.Count)
        {
            m_PrepareAllAt = -1;
            return;
        }
        if (m_UIs[m_PrepareAllAt++] is { } ui) prepareTexts(ui);
    }

    public void addWaitCount(int incr)
    {
        m_StateCounter += incr;
        if (m_State == 2 && m_StateCounter >= m_StateCount)
        {
            s_IdleTimer?.stopIdleTimer();
            hideUI();
            finishWaiting();
        }
    }

    public bool forceChangeUI(int idx)
    {
        if (m_State != 2) return false;
        s_IdleTimer?.stopIdleTimer();
        m_NextUIIndex = idx;
        hideUI();
        finishWaiting();
        return true;
    }

    private void finishWaiting()
    {
        if (m_EffectName is not null)
        {
            m_State = 3;
            m_CameraEffectIdTemp = -1;
            if (startFadeIn()) return;
        }
        showTarget();
    }

    private void cameraEffect(int id, string name, cameraEffectCommand cmd, object? ps, object? userData)
    {
        if (id != m_CameraEffectId) return;
        var mgr = CameraEffectManager.defaultManager;
        if (m_State == 3 && cmd == cameraEffectCommand.START)
        {
            showUI(m_NextUIIndex);
            s_IdleTimer?.startIdleTimer(m_NextUIIndex);
            if (m_CameraEffectIdTemp >= 0)
            {
                mgr.commandEffect(m_CameraEffectIdTemp, cameraEffectCommand.CLEAR);
                m_CameraEffectIdTemp = -1;
            }
        }
        else if (m_State == 3 && cmd == cameraEffectCommand.FINISH)
        {
            m_State = 0;
            mgr.commandEffect(id, cameraEffectCommand.CLEAR);
            m_CameraEffectId = -1;
        }
        else if (m_State == 1 && cmd == cameraEffectCommand.FINISH)
        {
            if (m_StateCounter < m_StateCount)
            {
                m_State = 2;
                hideUI();
                showWaitingUI();
                mgr.commandEffect(id, cameraEffectCommand.CLEAR);
                m_CameraEffectId = -1;
            }
            else if (m_EffectName is not null)
            {
                m_State = 3;
                hideUI();
                m_CameraEffectIdTemp = id;
                if (!startFadeIn())
                {
                    mgr.commandEffect(id, cameraEffectCommand.CLEAR);
                    m_CameraEffectIdTemp = -1;
                    showTarget();
                }
            }
            else
            {
                hideUI();
                showTarget();
                mgr.commandEffect(id, cameraEffectCommand.CLEAR);
                m_CameraEffectId = -1;
            }
        }
    }
}
