using Kelvane;
using Kiosk.service;
using Platform.Scene;
using static Kiosk.scenes.KioskSceneConfig;

namespace Kiosk.divination;

/// <summary>
/// The stick-drawing panel's part in the confirming throw: the moon-block panel reports the throw's
/// result here and, once its picture has been shown, asks the panel to move on (result submission
/// after a holy answer, a fresh draw otherwise). Main thread only.
/// </summary>
public class kaucimPanel : Component
{
    private static kaucimPanel? s_Instance;

    private bool m_Initialized;
    private string m_Dsid = "";
    private bool m_PoePassed;

    public static kaucimPanel? instance => s_Instance;

    /// <summary>The stick being confirmed.</summary>
    public string drawnStickId { get => m_Dsid; set => m_Dsid = value ?? ""; }
    public bool poePassed => m_PoePassed;

    protected override void OnEnable()
    {
        if (m_Initialized) return;
        s_Instance = this;
        m_Initialized = true;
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
        else c.changeUI(KaucimPanel, 0, false, UICameraTag, FadeOut, [FadeSeconds, Platform.Rendering.Color4.Black], FadeIn, [FadeSeconds, Platform.Rendering.Color4.Black]);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }
}
