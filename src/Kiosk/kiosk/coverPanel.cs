using Kelvane;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;
using Platform.UI;
using static Kiosk.kiosk.KioskSettings;

namespace Kiosk.kiosk;

/// <summary>
/// The cover (loading) panel. After a service error during a visit it logs in again with the
/// stored account, releasing the waiting panel change whatever the answer; three failed
/// calls in a row reboot the board. Its texts (bound labels) are set again at each showing, in the default
/// language before the first visit, in the language of the moment after it.
/// </summary>
public class coverPanel : Component
{
    internal static bool s_Relogin;
    public static float s_ReloginTime = KioskState.c_ReloginTime;
    public static int s_ReloginCount = KioskState.c_ReloginCount;
    internal static coverPanel? s_Instance;

    private bool m_Initialized;
    private int m_ReloginCounter;
    private float m_ReloginTimer = -1;
    private int m_ReloginId = -1;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private LocalizedText[] m_Texts = [];
    private bool m_Listening;

    public static coverPanel? instance => s_Instance;
    public int reloginCounter => m_ReloginCounter;
    public float reloginTimer => m_ReloginTimer;

    /// <summary>Asks for a re-login at the next showing; also stops the report timing.</summary>
    public static bool relogin
    {
        get => s_Relogin;
        set
        {
            s_Relogin = value;
            if (value) Monitor.instance?.stopReportTiming();
        }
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
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        NoticeTexts.apply(m_Texts);
        if (m_Animation?.PlayOnEnable is { } clip) m_Animation.Play(clip);
        if (s_Relogin)
        {
            s_Relogin = false;
            m_ReloginCounter = 1;
            m_ReloginTimer = Clock.FrameTime + s_ReloginTime;
        }
        else
        {
            m_ReloginCounter = 0;
            m_ReloginTimer = -1;
        }
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (m_Listening && APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    protected override void Update()
    {
        if (m_ReloginTimer < 0 || Clock.FrameTime < m_ReloginTimer) return;
        m_ReloginTimer = -1;
        var store = SettingsStore.Default;
        var account = store.GetString(c_KeyAccount, s_DefaultAccount);
        var password = store.GetProtectedString(c_KeyPassword, s_DefaultPassword);
        var dc = APIDataCenter.defaultManager;
        if (!m_Listening)
        {
            dc.apiEvent += apiDataCBF;
            m_Listening = true;
        }
        dc.addDynamicAPIUrlParameter("login", "acc", account, "pass", password, "long", s_Longitude, "lat", s_Latitude, "ver", debugPanel.runningVersion);
        m_ReloginId = dc.retrieveAPIData("login", null, -1, -1);
        Log.Info($"re-login attempt {m_ReloginCounter} as {account}");
        if (m_ReloginId <= 0)
        {
            // refused at the start (the entry busy or unknown): a failed attempt like any other
            Log.Warn($"re-login attempt {m_ReloginCounter} refused by the service client ({m_ReloginId})");
            m_ReloginId = -1;
            attemptFailed();
        }
    }

    private void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_ReloginId) return;
        m_ReloginId = -1;
        if (status)
        {
            if (obj is APILogin { ok: true } login)
            {
                APIDataCenter.defaultManager.token = login.tk ?? "";
                Monitor.instance?.startReportTiming();
                APIDataCenter.defaultManager.refreshStickTexts();
            }
            UIController.instance?.addWaitCount(1);
            return;
        }
        attemptFailed();
    }

    private void attemptFailed()
    {
        // the counter is the number of the attempt that just failed: the third failure in a row reboots
        if (m_ReloginCounter >= s_ReloginCount)
        {
            m_ReloginCounter = 0;
            m_ReloginTimer = -1;
            Log.Error($"re-login failed {s_ReloginCount} times in a row: rebooting");
            RuntimeExecuteManager.defaultManager.acquireExecutior("reboot", null, null);
            return;
        }
        m_ReloginCounter++;
        m_ReloginTimer = Clock.FrameTime + s_ReloginTime;
    }
}
