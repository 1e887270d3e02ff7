using System.Runtime.InteropServices;
using Kelvane;
using Kelvane.QRCode;
using Kiosk.config;
using Kiosk.service;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The sharing page: two QR codes (Facebook and LINE) that take the result home on the visitor's
/// phone, a guide that tells how to scan them, and the way back. When it opens for a result whose
/// codes are still to be made (<see cref="generateQRCode"/>), it registers the result with the
/// service on both channels and has the QR code manager encode the two addresses it answers.
/// Leaving a stick result goes back to it with its entries kept; leaving a moon-block result or a
/// daily fortune goes to the closing panel and destroys both images. Main thread only.
/// </summary>
public sealed class qrcodePanel : Component, IUIPanelTexts
{
    public const string c_ShowClip = "show";
    // the keys of the panel's words (KioskText)
    public const string c_LeaveText = "share.leave";
    public const string c_BackText = "share.back";

    /// <summary>Shown in an image slot whose code could not be made.</summary>
    public const string c_FailedText = "share.failed";
    /// <summary>Shown in an image slot while its code is being made.</summary>
    public const string c_WaitingText = "share.waiting";

    /// <summary>QR codes are drawn with medium error correction, UTF-8 text and the standard four-module quiet zone.</summary>
    public static readonly object[] s_Hints =
        [EncodeHintType.ERROR_CORRECTION, ErrorCorrectionLevel.M, EncodeHintType.CHARACTER_SET, CharacterSet.UTF_8, EncodeHintType.MARGIN, 4];

    internal static qrcodePanel? s_Instance;
    internal static bool s_GenerateQRCode;

    /// <summary>Ends the stick result's kept list when the visit ends here (tests watch it through this hook).</summary>
    public static readonly Action s_DefaultClearStickResult = static () => divinationPanel.instance?.clearSkipReset();
    public static Action? s_ClearStickResult = s_DefaultClearStickResult;

    // scene-configured
    /// <summary>The titles: 0 moon blocks, 1 sticks, 2 daily fortunes.</summary>
    public Widget?[] m_Titles = [null, null, null];
    public Button? m_ButBack;
    public Label? m_SptBack;
    public Button? m_ButGuide;
    public SceneObject? m_Guide;
    public TextureView? m_QRCodeFB;
    public TextureView? m_QRCodeLine;
    public Label? m_StateFB;
    public Label? m_StateLine;
    /// <summary>Pixel size of the encoded images.</summary>
    public int m_QRCodeSize = 440;
    /// <summary>Where leaving goes: the closing panel, the stick result, and the main menu when no divination is in hand.</summary>
    public int m_ClosingIndex = 10;
    public int m_StickResultIndex = 13;
    public int m_MenuIndex = 3;
    /// <summary>How the page changes panel (the scene's fades); the UI controller's plain change otherwise.</summary>
    public Func<int, bool>? m_ChangeUI;

    private bool m_Initialized;
    private int m_Verb;
    private int m_IdFB = -1;
    private int m_IdLine = -1;
    private int m_ApiFB = -1;
    private int m_ApiLine = -1;
    private bool m_Listening;
    private bool m_ApiListening;
    private Texture? m_QRCodeTexFB;
    private Texture? m_QRCodeTexLine;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private bool m_Clear;

    public static qrcodePanel? instance => s_Instance;

    /// <summary>Marks the result shown next as one whose codes are still to be made.</summary>
    public static bool generateQRCode
    {
        set => s_GenerateQRCode = value;
    }

    internal static bool generateQRCodePending => s_GenerateQRCode;
    internal Texture? textureFB => m_QRCodeTexFB;
    internal Texture? textureLine => m_QRCodeTexLine;
    internal int verb => m_Verb;

    /// <summary>The states an image slot may show while its code is made, or when it could not be.</summary>
    public void textsToCome(Action<Label, string> add)
    {
        foreach (var label in new[] { m_StateFB, m_StateLine })
        {
            add.text(label, KioskText.get(c_WaitingText));
            add.text(label, KioskText.get(c_FailedText));
        }
    }

    /// <summary>Destroys both QR images when present; jobs still under way are forgotten.</summary>
    public static void clearQRCode() => s_Instance?.destroyImages();

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
            if (m_Guide is not null) m_Guide.SetActive(false);
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_ShowClip);
        var apiVerb = APIDataCenter.defaultManager.apiVerb;
        // a daily fortune is a moon-block answer: its page too ends the visit
        var daily = isDaily(apiVerb);
        var poe = apiVerb == "poe" || daily;
        m_Verb = poe ? 1 : 2;
        m_Clear = !poe;
        var title = daily ? 2 : poe ? 0 : 1;
        for (var i = 0; i < m_Titles.Length; i++) m_Titles[i]?.SceneObject.SetActive(i == title);
        if (m_SptBack is not null) m_SptBack.Text = KioskText.get(poe ? c_LeaveText : c_BackText);
        if (s_GenerateQRCode)
        {
            s_GenerateQRCode = false;
            generate(apiVerb, APIDataCenter.defaultManager.apiObject);
        }
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
        foreach (var t in m_Titles) t?.SceneObject.SetActive(false);
        m_Guide?.SetActive(false);
        if (m_Clear) s_ClearStickResult?.Invoke();
        if (m_Verb == 1) destroyImages();
    }

    protected override void OnDestroy()
    {
        stopListening();
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    // ---------------------------------------------------------------- buttons

    public void onButBack()
    {
        if (m_Verb == 1)
        {
            change(m_ClosingIndex);
            return;
        }
        m_Clear = false;
        // with no divination in hand there is no stick result to go back to
        change(APIDataCenter.defaultManager.apiObject is null ? m_MenuIndex : m_StickResultIndex);
    }

    /// <summary>The print button acts as back.</summary>
    public void onButPrint() => onButBack();

    public void onButGuide()
    {
        if (m_Guide is null) return;
        m_Guide.SetActive(true);
        Monitor.instance?.pauseIdleTimer();
    }

    private void change(int index)
    {
        if (m_ChangeUI is not null) m_ChangeUI(index);
        else UIController.instance?.changeUI(index);
    }

    // ---------------------------------------------------------------- making the codes

    /// <summary>The daily fortunes (today, tomorrow, this month).</summary>
    internal static bool isDaily(string? verb) => verb is "today" or "tomorrow" or "month";

    /// <summary>The service's code of the visit's language ("zh-Hant", "zh-Hans", "en", "ja", "ko", "vi").</summary>
    internal static string visitLanguage() => KioskLanguage.currentCode;

    /// <summary>The temple's own language: its sharing page needs no word of it.</summary>
    public const string c_TempleLanguage = "zh-Hant";

    /// <summary>The sharing address a code carries: the service's, asking for the visit's language unless it is the temple's own.</summary>
    internal static string shareAddress(string url, string lang) =>
        lang == c_TempleLanguage ? url : url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "lang=" + Uri.EscapeDataString(lang);

    /// <summary>The kind of divination as the service numbers it: 0 moon blocks (and daily), 1 drawn stick, 2 interpreted stick.</summary>
    internal static int divinationType(string? verb) => verb switch
    {
        "kaucim" => 1,
        "gaaicim" => 2,
        _ => 0,
    };

    internal static string? resultId(object? answer) => answer switch
    {
        APIDivinatePoe p => p.divinationResultId,
        APIDivinateKaucim k => k.divinationResultId,
        APIDivinateGaaicim g => g.divinationResultId,
        _ => null,
    };

    private void generate(string? verb, object? answer)
    {
        destroyImages();
        var drid = resultId(answer);
        if (string.IsNullOrEmpty(drid))
        {
            Log.Warn("sharing page: no divination result to share");
            showState(m_StateFB, c_FailedText);
            showState(m_StateLine, c_FailedText);
            return;
        }
        var api = APIDataCenter.defaultManager;
        var dtype = divinationType(verb);
        api.apiFBUrl = null;
        api.apiLineUrl = null;
        api.addDynamicAPIUrlParameter("fbr", "dtype", dtype, "drid", drid);
        api.addDynamicAPIUrlParameter("liner", "dtype", dtype, "drid", drid);
        if (!m_ApiListening)
        {
            api.apiEvent += apiDataCBF;
            m_ApiListening = true;
        }
        m_ApiFB = api.retrieveAPIData("fbr", this);
        m_ApiLine = api.retrieveAPIData("liner", this);
        showState(m_StateFB, m_ApiFB > 0 ? c_WaitingText : c_FailedText);
        showState(m_StateLine, m_ApiLine > 0 ? c_WaitingText : c_FailedText);
        if (m_ApiFB <= 0) m_ApiFB = -1;
        if (m_ApiLine <= 0) m_ApiLine = -1;
        if (m_ApiFB < 0 && m_ApiLine < 0) stopListening();
    }

    /// <summary>The register answers: each address goes to the QR code manager.</summary>
    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id <= 0 || (id != m_ApiFB && id != m_ApiLine)) return;
        var fb = id == m_ApiFB;
        if (fb) m_ApiFB = -1;
        else m_ApiLine = -1;
        var url = obj switch
        {
            APIregisterFB { ok: true } r => r.registerUrl,
            APIregisterLine { ok: true } r => r.registerUrl,
            _ => null,
        };
        if (!status || string.IsNullOrEmpty(url))
        {
            Log.Warn($"sharing page: {name} gave no address ({(obj as APIResult)?.errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no answer"})");
            showState(fb ? m_StateFB : m_StateLine, c_FailedText);
        }
        else
        {
            url = shareAddress(url, visitLanguage());
            var api = APIDataCenter.defaultManager;
            if (fb) api.apiFBUrl = url;
            else api.apiLineUrl = url;
            if (!m_Listening)
            {
                KVQRCodeManager.defaultManager.qrCodeEvent += qrcodeCBF;
                m_Listening = true;
            }
            var job = KVQRCodeManager.defaultManager.encodeQR(m_QRCodeSize, m_QRCodeSize, url, s_Hints);
            if (fb) m_IdFB = job;
            else m_IdLine = job;
        }
        if (m_ApiFB < 0 && m_ApiLine < 0 && m_ApiListening)
        {
            APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
            m_ApiListening = false;
        }
        if (m_ApiFB < 0 && m_ApiLine < 0 && m_IdFB < 0 && m_IdLine < 0) stopListening();
    }

    /// <summary>A finished QR job of this page becomes its image; once both are done the listener goes.</summary>
    public void qrcodeCBF(int id, State state, bool encode, object? data)
    {
        if (id <= 0 || (id != m_IdFB && id != m_IdLine)) return;
        var fb = id == m_IdFB;
        if (fb) m_IdFB = -1;
        else m_IdLine = -1;
        var view = fb ? m_QRCodeFB : m_QRCodeLine;
        if (state == State.SUCCESS && encode && data is object[] { Length: 3 } d && d[0] is int w && d[1] is int h && d[2] is Color32[] px && px.Length == w * h)
        {
            var tex = Texture.FromPixels(w, h, MemoryMarshal.AsBytes(px.AsSpan()).ToArray());
            tex.Smooth = false;
            if (fb) m_QRCodeTexFB = tex;
            else m_QRCodeTexLine = tex;
            if (view is not null)
            {
                view.Texture = tex;
                view.SceneObject.SetActive(true);
            }
            showState(fb ? m_StateFB : m_StateLine, null);
        }
        else
        {
            Log.Warn($"sharing page: the {(fb ? "Facebook" : "LINE")} code could not be made");
            showState(fb ? m_StateFB : m_StateLine, c_FailedText);
        }
        if (m_IdFB < 0 && m_IdLine < 0 && m_ApiFB < 0 && m_ApiLine < 0) stopListening();
    }

    /// <summary>The code's state line from its key; none with a null key.</summary>
    private static void showState(Label? label, string? key)
    {
        if (label is null) return;
        var text = key is null ? null : KioskText.get(key);
        label.Text = text ?? "";
        label.SceneObject.SetActive(text is not null);
    }

    private void stopListening()
    {
        if (m_Listening && KVQRCodeManager.hasManager) KVQRCodeManager.defaultManager.qrCodeEvent -= qrcodeCBF;
        if (m_ApiListening && APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Listening = false;
        m_ApiListening = false;
    }

    private void destroyImages()
    {
        // late answers and jobs of the old result are ignored
        m_IdFB = m_IdLine = m_ApiFB = m_ApiLine = -1;
        stopListening();
        m_QRCodeTexFB?.Release();
        m_QRCodeTexLine?.Release();
        m_QRCodeTexFB = null;
        m_QRCodeTexLine = null;
        foreach (var view in new[] { m_QRCodeFB, m_QRCodeLine })
        {
            if (view is null) continue;
            view.Texture = null;
            view.SceneObject.SetActive(false);
        }
        showState(m_StateFB, null);
        showState(m_StateLine, null);
    }
}

/// <summary>
/// The guide over the sharing page: one short text on how to scan the codes, a close button, and a
/// close by itself after its waiting time. While it is open the kiosk's idle timer is paused.
/// </summary>
public sealed class guidePanel : Component
{
    public const string c_ShowClip = "show";
    // the keys of the guide's words (KioskText)
    public const string c_Caption = "share.guideCaption";
    public const string c_Text = "share.guideText";
    public const string c_CloseText = "share.guideClose";

    /// <summary>Seconds until it closes by itself; 0 or less: only the button closes it.</summary>
    public float m_WaitingTime = 30f;

    // scene-configured
    public ScrollView? m_Scroll;
    public Button? m_ButClose;

    private float m_Timer = -1;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    internal float timer => m_Timer;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_ShowClip);
        if (m_Scroll is not null)
        {
            m_Scroll.StopMovement();
            m_Scroll.Offset = 0;
        }
        m_Timer = m_WaitingTime > 0 ? Platform.Time.Clock.FrameTime + ElderMode.idleTime(m_WaitingTime) : -1;
    }

    protected override void Update()
    {
        if (m_Timer > -1 && Platform.Time.Clock.FrameTime >= m_Timer) onButClose();
    }

    public void onButClose()
    {
        m_Timer = -1;
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_Timer = -1;
        foreach (var w in m_Alphas) w.Alpha = 0;
        Monitor.instance?.resumeIdleTimer();
    }
}
