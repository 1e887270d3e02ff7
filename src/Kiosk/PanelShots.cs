using System.Globalization;
using Kelvane;
using Kelvane.CameraEffect;
using Kiosk.scenes;
using Platform.Log;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk;

/// <summary>
/// "selftest --window --shots DIR": a PNG of every panel the visits pass through, one for each time a panel comes
/// into sight, numbered in order with the panel's name ("003-userInfoPanel.png"). The frame is the one drawn once the
/// change to the panel is over: no camera fade half-way and the panel's show animations played out (a panel whose
/// animations run on is taken <see cref="c_LongestShow"/> after its fade). It asks in its late step, so the frame the
/// shot holds is the one drawn right after it, as the window presents it.
/// </summary>
public sealed class PanelShots : Component
{
    /// <summary>Seconds after its fade a panel is taken even while its widgets still animate.</summary>
    public const double c_LongestShow = 1.5;

    public string m_Folder = "";
    /// <summary>Saves the frame being drawn under that path (the window's screenshot).</summary>
    public Action<string>? m_Shoot;

    private int m_InSight = -1;
    private bool m_Taken;
    private double m_FadedAt = -1;
    private readonly List<string> m_Files = [];
    private readonly List<string> m_Missed = [];

    /// <summary>The files asked for so far, in order (written in the background).</summary>
    public IReadOnlyList<string> files => m_Files;

    /// <summary>The panels left before a shot of them could be taken, with their place in the order.</summary>
    public IReadOnlyList<string> missed => m_Missed;

    /// <summary>Adds the shots to the scene of <paramref name="controller"/>.</summary>
    public static PanelShots attach(string folder, Action<string> shoot)
    {
        Directory.CreateDirectory(folder);
        var o = new SceneObject("panelShots");
        var shots = o.AddComponent<PanelShots>();
        shots.m_Folder = folder;
        shots.m_Shoot = shoot;
        return shots;
    }

    protected override void LateUpdate()
    {
        var c = UIController.instance;
        if (c is null) return;
        var panel = c.currentUI is { ActiveInHierarchy: true } ? c.uiIndex : -1;
        if (panel != m_InSight)
        {
            if (m_InSight >= 0 && !m_Taken)
            {
                m_Missed.Add(fileName(m_Files.Count + m_Missed.Count, m_InSight));
                Log.Warn("selftest shots: " + name(m_InSight) + " was left before its change was over; no shot of it");
            }
            m_InSight = panel;
            m_Taken = false;
            m_FadedAt = -1;
        }
        if (panel < 0 || m_Taken || c.state is 1 or 3 || fading()) return;
        if (m_FadedAt < 0) m_FadedAt = Clock.FrameTime;
        if (animating(c.currentUI!) && Clock.FrameTime - m_FadedAt < c_LongestShow) return;
        m_Taken = true;
        var path = Path.Combine(m_Folder, fileName(m_Files.Count + m_Missed.Count, panel));
        m_Files.Add(path);
        m_Shoot?.Invoke(path);
    }

    private static string name(int panel) =>
        panel < KioskScene.PanelNames.Length && KioskScene.PanelNames[panel] is { } n ? n : "panel" + panel.ToString(CultureInfo.InvariantCulture);

    private static string fileName(int order, int panel) => order.ToString("000", CultureInfo.InvariantCulture) + "-" + name(panel) + ".png";

    /// <summary>A camera fade (the change's) is under way.</summary>
    private static bool fading()
    {
        foreach (var root in SceneWorld.Roots)
            foreach (var f in root.GetComponentsInChildren<KVCameraEffectFade>())
                if (f.Enabled && f.m_Progress < 1) return true;
        return false;
    }

    /// <summary>A show or click animation of a widget of the panel in sight is playing.</summary>
    private static bool animating(SceneObject panel)
    {
        foreach (var a in panel.GetComponentsInChildren<UiAnimator>())
            if (a.IsPlaying && a.SceneObject.ActiveInHierarchy) return true;
        return false;
    }
}
