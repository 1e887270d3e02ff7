using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Storage;
using Platform.Time;
using static Kiosk.kiosk.KioskSettings;

namespace Kiosk.kiosk;

/// <summary>
/// The boot sequence: network check, login with the stored (or default) temple account, token,
/// stick set and switches taken over, built-in data loaded, the stick scene and worship panel
/// prepared, then the first panel released. A failure shows a dialog (in the language of the moment, the
/// default one before any visit) and starts over after it.
/// </summary>
public class booting : Component
{
    public const float c_HandOverDelay = 2f;
    /// <summary>The keys of the failure dialogs' text and of their captions.</summary>
    public const string c_RetryKey = "boot.retry";
    public const string c_NoNetworkKey = "boot.noNetwork";
    public const string c_LoginRefusedKey = "boot.loginRefused";
    public const string c_ApiErrorKey = "boot.apiError";
    public const float c_DialogTime = 10f;

    // scene-configured
    public SceneObject? m_KaucimScene;
    public SceneObject? m_GodPanel;

    private int m_State;
    private float m_Timer = -1;
    private int m_Id = -1;
    private bool m_ListeningHttp, m_ListeningApi;

    public int state => m_State;

    protected override void OnEnable()
    {
        startOver();
    }

    protected override void OnDisable() => unsubscribe();

    protected override void OnDestroy() => unsubscribe();

    private void unsubscribe()
    {
        if (m_ListeningHttp && HttpAccessManager.hasManager) HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
        if (m_ListeningApi && APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_ListeningHttp = m_ListeningApi = false;
    }

    private void startOver()
    {
        m_State = 1;
        m_Timer = -1;
        sendReachable();
    }

    private void sendReachable()
    {
        Log.Info("boot: network check " + s_NetworkCheckUrl);
        if (!m_ListeningHttp) HttpAccessManager.defaultManager.accessEvent += httpAccessCBF;
        m_ListeningHttp = true;
        m_Id = HttpAccessManager.defaultManager.addQueryRequest(s_NetworkCheckUrl, "GET", null, APIDataCenter.c_Accept,
            APIDataCenter.c_AcceptLanguage, APIDataCenter.c_ContentType, null, true, APIDataCenter.c_RedirectCount);
        if (m_Id < 0)
        {
            // refused at the start (a bad check address, say): no report will come, so fail now
            HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
            m_ListeningHttp = false;
            failed(c_NoNetworkKey, $"No Internet! (request refused: {m_Id})");
        }
    }

    private void httpAccessCBF(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData)
    {
        if (id != m_Id || m_State != 1) return;
        HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
        m_ListeningHttp = false;
        if (state != httpAccessState.OK || httpCode != 200)
        {
            failed(c_NoNetworkKey, "No Internet!");
            return;
        }
        var store = SettingsStore.Default;
        // what the operator stored stays; a default goes only where nothing is stored
        if (!store.HasKey(c_KeyAccount)) store.SetString(c_KeyAccount, s_DefaultAccount);
        if (!store.HasKey(c_KeyPassword)) store.SetProtectedString(c_KeyPassword, s_DefaultPassword);
        var account = store.GetString(c_KeyAccount, s_DefaultAccount);
        var password = store.GetProtectedString(c_KeyPassword, s_DefaultPassword);
        var dc = APIDataCenter.defaultManager;
        if (!m_ListeningApi) dc.apiEvent += apiDataCBF;
        m_ListeningApi = true;
        dc.addDynamicAPIUrlParameter("login", "acc", account, "pass", password, "long", s_Longitude, "lat", s_Latitude, "ver", debugPanel.runningVersion);
        m_Id = dc.retrieveAPIData("login", null, -1, -1);
        Log.Info($"boot: logging in as {account}");
        if (m_Id <= 0)
        {
            dc.apiEvent -= apiDataCBF;
            m_ListeningApi = false;
            failed(c_ApiErrorKey, $"API Error! (login refused: {m_Id})");
        }
    }

    private void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_Id || m_State != 1) return;
        var dc = APIDataCenter.defaultManager;
        dc.apiEvent -= apiDataCBF;
        m_ListeningApi = false;
        if (status && obj is APILogin { ok: true } login)
        {
            dc.token = login.tk ?? "";
            dc.divinationStickId = login.did ?? "";
            dc.showDivinationLuck = login.showLuck;
            dc.templeName = login.tname;
            dc.showDivinationBaguaGanzhiXiu = login.showBaguaGanzhiXiu;
            dc.assignData(c_StickResource, c_SortResource, c_CategoryResource);
            dc.loadStickTexts();
            dc.refreshStickTexts();
            Monitor.instance?.startReportTiming();
            Log.Info($"boot: logged in to {LogText.Outside(login.tname, 40)}, stick set {LogText.Outside(login.did, 40)} ({dc.retrieveDivinationStickAmount()} sticks)");
            m_State = 2;
            m_Timer = Clock.FrameTime;
            return;
        }
        if (status) failed(c_LoginRefusedKey, "Login Failed!(2)");
        else failed(c_ApiErrorKey, "API Error!");
    }

    private void failed(string captionKey, string debugInfo)
    {
        SettingsStore.Default.SetString(c_KeyDebugInfo, debugInfo);
        Log.Warn($"boot: {debugInfo}");
        // the version runs and keeps trying (the network may be down): not a hung start
        VersionLaunch.bootAlive();
        dialogPanel.showDialog(KioskText.get(captionKey), KioskText.get(c_RetryKey), c_DialogTime, () =>
        {
            if (!SceneObject.IsDestroyed && IsActiveAndEnabled) startOver();
        });
    }

    protected override void Update()
    {
        if (m_Timer < 0 || Clock.FrameTime < m_Timer) return;
        m_Timer = -1;
        if (m_State == 2)
        {
            m_KaucimScene?.SetActive(true);
            // the cylinder is built now: its meshes and textures, and the sticks' label texts, are made ready
            // over the frames to come, so the first visit's stick panel does not make them in its first frame
            m_KaucimScene?.GetComponent<IUIPanelScene>()?.sceneToCome();
            // and the physics engine's step code is compiled on a worker, before the moon blocks first fall
            _ = Platform.Physics.PhysicsWorld.WarmUp();
            // the worship panel's first activation subscribes its listener and starts its loads; it then
            // waits hidden until a visit opens it, so that it is never drawn over the cover or the menu
            if (m_GodPanel is { } god && !god.ActiveSelf)
            {
                god.SetActive(true);
                if (!ReferenceEquals(UIController.instance?.currentUI, god)) god.SetActive(false);
            }
            m_State = 3;
            m_Timer = Clock.FrameTime + c_HandOverDelay;
        }
        else if (m_State == 3)
        {
            UIController.instance?.addWaitCount(1);
            SceneWorld.Destroy(this);
        }
    }
}
