using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Os;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The main menu: one button per kind of divination, each storing its verb in the service client
/// and opening the calendar choice; the terms page; and the daily bookkeeping: its first showing
/// has the supervisor compute the day's off window and reset the donation counting, and while it is
/// shown it asks each frame whether the off window has begun; once it has, the divination buttons
/// are ignored. Main thread only.
/// </summary>
public sealed class menuPanel : Component
{
    public const string c_ShowClip = "show";
    public const string c_NoAdsPrefix = "no_ads";
    public const string c_TermsPath = "godinfo/";
    public const string c_ElderOnKey = "elder.switchOn";
    public const string c_ElderOffKey = "elder.switchOff";

    // the keys of the forget question's texts (strings file 00)
    public const string c_ForgetCaption = "menu.restore";
    public const string c_ForgetText = "menu.forgetText";
    public const string c_ForgottenText = "menu.forgottenText";

    /// <summary>The terms page; null: the divination service's "godinfo/" page.</summary>
    public static string? s_TermsUrl;

    internal static menuPanel? s_Instance;

    // scene-configured
    public Widget? m_ButPrivacy;
    public Widget? m_ButRestore;
    /// <summary>The large-text switch.</summary>
    public Button? m_ButElder;

    private bool m_Initialized;
    private bool m_Forbidden;
    private UiAnimator? m_Animation;
    private Widget[]? m_Alphas;

    public static menuPanel? instance => s_Instance;

    /// <summary>The divination buttons are ignored (a shutdown is due).</summary>
    public bool forbidden => m_Forbidden;

    public static string termsUrl => s_TermsUrl ?? APIDataCenter.s_SVRADDRESS + c_TermsPath;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Initialized = true;
            Monitor.instance?.configShutdownTime();
            Monitor.instance?.resetIRMonitoring();
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = visitSteps.alphas(SceneObject);
            // while the menu waits for its first visitor, the fixed texts of every panel are made ready
            UIController.instance?.prepareAllUIs();
            leaveConfirmPanel.prepareTexts();
            // a visitor's language: what the panels will show in it is made ready again, the questions' words too
            m_OnLanguage ??= _ =>
            {
                UIController.instance?.prepareAllUIs();
                leaveConfirmPanel.prepareTexts();
            };
            KioskLanguage.changed += m_OnLanguage;
        }
        reset();
    }

    private void reset()
    {
        m_Animation?.Play(c_ShowClip);
        var dc = APIDataCenter.defaultManager;
        dc.apiVerb = null;
        dc.apiObject = null;
        dc.apiFBUrl = null;
        dc.apiLineUrl = null;
        visitSteps.clearEnquirer();
        m_Forbidden = false;
        if (m_ButPrivacy is not null) m_ButPrivacy.Alpha = 1;
        if (m_ButRestore is not null) m_ButRestore.Alpha = 1;
        // a visit in large text ends here
        ElderMode.endVisit();
        showElderWord();
    }

    /// <summary>The large-text switch: on for the rest of this visit, or off again.</summary>
    public void pushButtonElder()
    {
        ElderMode.set(!ElderMode.on);
        showElderWord();
    }

    /// <summary>The switch says what a tap does: large text, or back to the normal size.</summary>
    private void showElderWord()
    {
        if (m_ButElder?.SceneObject.GetComponentInChildren<Label>(true) is { } label) KioskText.bind(label, ElderMode.on ? c_ElderOffKey : c_ElderOnKey);
    }

    protected override void Update()
    {
        if (!m_Forbidden && Monitor.instance?.checkShutdown() == true) m_Forbidden = true;
    }

    protected override void OnDisable()
    {
        if (m_Alphas is null) return;
        foreach (var w in m_Alphas)
            if (!w.SceneObject.Name.StartsWith(c_NoAdsPrefix, StringComparison.Ordinal)) w.Alpha = 0;
    }

    private Action<string>? m_OnLanguage;

    protected override void OnDestroy()
    {
        if (m_OnLanguage is not null) KioskLanguage.changed -= m_OnLanguage;
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void start(string verb)
    {
        if (m_Forbidden) return;
        APIDataCenter.defaultManager.apiVerb = verb;
        UIController.instance?.changeUI(CalendarPanel);
    }

    public void pushButtonPoe() => start("poe");

    public void pushButtonKau() => start("kaucim");

    public void pushButtonGaai() => start("gaaicim");

    public void pushButtonDaily() => start("daily");

    public void pushButtonLight() => start("light");

    /// <summary>Opens the terms page (which holds the privacy notes as well) in the system browser.</summary>
    public void pushButtonTerms() => SystemBrowser.Open(termsUrl);

    public void pushButtonPrivacy() => pushButtonTerms();

    /// <summary>Asks, then forgets the enquirer details saved on this kiosk for every calendar.</summary>
    public void pushButtonRestore()
    {
        if (m_Forbidden) return;
        dialogPanel2.showDialog(KioskText.get(c_ForgetCaption), KioskText.get(c_ForgetText), yes =>
        {
            if (!yes) return;
            forgetSavedDetails();
            visitSteps.clearEnquirer();
            dialogPanel.showDialog(KioskText.get(c_ForgetCaption), KioskText.get(c_ForgottenText), 0, null);
        });
    }

    /// <summary>The saved enquirer records ("DivUserInfo" + calendar 1 to 3) and the chosen calendar.</summary>
    public static void forgetSavedDetails()
    {
        var store = SettingsStore.Default;
        for (var c = 1; c <= 3; c++) store.DeleteKey("DivUserInfo" + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.DeleteKey("calendar");
    }
}
