using Kelvane;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>The closing panel: a thank-you for a set time, then the main menu; leaving it makes the kiosk ready for the next visitor.</summary>
public class finPanel : Component
{
    // scene-configured
    public float m_Duration = 5f;
    public int m_MenuIndex = 3;

    private float m_Time = -1;
    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public float timer => m_Time;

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
        m_Time = Clock.FrameTime + m_Duration;
        printSlip.printAtEndOfVisit();
    }

    protected override void Update()
    {
        if (m_Time <= -1 || Clock.FrameTime < m_Time) return;
        if (UIController.instance?.changeUI(m_MenuIndex) != true) return; // a change under way: look again next frame
        m_Time = -1;
        foreach (var w in m_Alphas) w.Alpha = 0;
    }

    protected override void OnDisable()
    {
        m_Time = -1;
        Monitor.instance?.resetIRMonitoring();
        // the next visitor starts in the kiosk's own language
        Kiosk.config.KioskLanguage.goHome();
    }
}
