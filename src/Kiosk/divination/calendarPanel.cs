using Kelvane;
using Kiosk.config;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.divination;

/// <summary>
/// The calendar choice before the enquirer details: lunisolar, Republic-of-China era or Gregorian.
/// The choice is stored under "calendar" and the enquirer panel opens; cancel returns to the main
/// menu. Main thread only.
/// </summary>
public sealed class calendarPanel : Component
{
    internal static calendarPanel? s_Instance;

    // scene-configured: the lunisolar, era and Gregorian buttons, in that order
    public Button?[] m_Buttons = [];
    /// <summary>How the panel changes panel (the scene's fades); the UI controller's plain change otherwise.</summary>
    public Func<int, bool>? m_ChangeUI;

    private bool m_Initialized;
    private UiAnimator? m_Animation;

    public static calendarPanel? instance => s_Instance;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            for (var i = 0; i < m_Buttons.Length && i < userInfoPanel.c_CalendarKeys.Length; i++)
                if (m_Buttons[i]?.SceneObject.GetComponentInChildren<Label>(true) is { } l) KioskText.bind(l, userInfoPanel.c_CalendarKeys[i]);
            m_Initialized = true;
        }
        m_Animation?.Play(userInfoPanel.c_ShowClip);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Calendar type 1 (lunisolar), 2 (era) or 3 (Gregorian) chosen.</summary>
    public void butCalendar(int calendar)
    {
        if (calendar < 1 || calendar > userInfoPanel.c_CalendarValues.Length) return;
        // a second tap while the first change is under way changes nothing
        if (UIController.instance is not { state: 0 }) return;
        SettingsStore.Default.SetStringSoon(userInfoPanel.c_KeyCalendar, userInfoPanel.c_CalendarValues[calendar - 1]);
        change(EnquirerPanel);
    }

    public void butCancel() => change(MenuPanel);

    private void change(int index)
    {
        if (m_ChangeUI is not null) m_ChangeUI(index);
        else UIController.instance?.changeUI(index);
    }
}
