using System.Numerics;
using Kiosk.config;
using Platform.Input;
using Platform.Log;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.kiosk;

/// <summary>
/// The notice dialog: a caption, a text and a close button, above every panel. It closes after
/// its time, on a tap on its tap area (time ≥ 0), or with its button; the action given to
/// <see cref="showDialog"/> runs once when it closes. The caller gives the caption and text in the language of the
/// moment (<see cref="KioskText.get"/> as it opens the dialog); the button's word is set again at each opening.
/// </summary>
public class dialogPanel : Component
{
    /// <summary>The key of the close button's word.</summary>
    public const string c_CloseKey = "dialog.close";
    public const float c_TapReach = 11f;
    public const string c_OpenClip = "open";
    public const string c_CloseClip = "close";

    public static string s_Caption = "";
    public static string s_Content = "";
    public static float s_Time;
    internal static dialogPanel? s_Instance;

    // scene-configured
    public Camera? m_Camera;
    public Label? m_Caption;
    public Label? m_Content;
    public Label? m_ButText;
    public Widget? m_Collider;
    public UiAnimator? m_PlayAnimation;

    private bool m_Initialized;
    private float m_Time = -1;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private Action? m_After;
    private bool m_Closing;
    private LocalizedText[] m_Texts = [];

    public static dialogPanel? instance => s_Instance;
    public bool isOpen => SceneObject.ActiveInHierarchy;

    public static void showDialog(string cap, string cnt, float time, Action? after)
    {
        s_Caption = cap;
        s_Content = cnt;
        s_Time = time;
        var d = s_Instance;
        if (d is null)
        {
            // no dialog in this scene: say so and carry on as if it had been closed
            Log.Error($"notice dialog missing: {cap} / {cnt}");
            after?.Invoke();
            return;
        }
        d.m_After = after;
        d.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Texts = NoticeTexts.of(SceneObject);
            if (m_PlayAnimation is not null)
                m_PlayAnimation.Finished += clip => { if (clip == c_CloseClip) SceneObject.SetActive(false); };
            m_Initialized = true;
            SceneObject.SetActive(false);
            return;
        }
        m_Closing = false;
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_OpenClip);
        if (m_Caption is not null) m_Caption.Text = s_Caption;
        if (m_Content is not null) m_Content.Text = s_Content;
        if (m_ButText is not null) m_ButText.Text = KioskText.get(c_CloseKey);
        NoticeTexts.apply(m_Texts);
        m_Time = s_Time > 0 ? Clock.FrameTime + s_Time : s_Time == 0 ? 0 : -1;
    }

    protected override void Update()
    {
        if (m_Closing) return;
        var timeUp = m_Time > 0 && Clock.FrameTime >= m_Time;
        if (timeUp || (m_Time > -1 && InputState.PointerDown && tapsCollider()))
        {
            m_Time = -1;
            close();
        }
    }

    /// <summary>A ray from the camera through the pointer meets the tap area within <see cref="c_TapReach"/>.</summary>
    private bool tapsCollider()
    {
        if (m_Camera is null || m_Collider is null) return false;
        var area = m_Collider.SceneObject.GetComponent<Collider>() ?? m_Collider.SceneObject.AddComponent<WidgetCollider>();
        return Physics.RaycastOnly(m_Camera, InputState.PointerPosition, c_TapReach, area, out _);
    }

    private void close()
    {
        m_Closing = true;
        if (m_PlayAnimation is null || !m_PlayAnimation.Play(c_CloseClip)) SceneObject.SetActive(false);
    }

    public void onButOk() => SceneObject.SetActive(false);

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        foreach (var w in m_Alphas) w.Alpha = 0;
        var after = m_After;
        m_After = null;
        after?.Invoke();
    }
}

/// <summary>
/// The OK/cancel question above every panel; the action receives the answer when it closes. Its buttons' words
/// (bound labels) are set again at each opening.
/// </summary>
public class dialogPanel2 : Component
{
    public const string c_OpenClip = "open";
    /// <summary>The keys of the buttons' words.</summary>
    public const string c_OkKey = "dialog.ok", c_CancelKey = "dialog.cancel";

    public static string s_Caption = "";
    public static string s_Content = "";
    internal static dialogPanel2? s_Instance;

    public Camera? m_Camera;
    public Label? m_Caption;
    public Label? m_Content;

    private bool m_Initialized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private bool m_OkCancel;
    private Action<bool>? m_After;
    private LocalizedText[] m_Texts = [];

    public static dialogPanel2? instance => s_Instance;

    public static void showDialog(string cap, string cnt, Action<bool>? after)
    {
        s_Caption = cap;
        s_Content = cnt;
        var d = s_Instance;
        if (d is null)
        {
            Log.Error($"question dialog missing: {cap} / {cnt}");
            after?.Invoke(false);
            return;
        }
        d.m_After = after;
        d.SceneObject.SetActive(true);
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
            SceneObject.SetActive(false);
            return;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        NoticeTexts.apply(m_Texts);
        m_OkCancel = false;
        m_Animation?.Play(c_OpenClip);
        if (m_Caption is not null) m_Caption.Text = s_Caption;
        if (m_Content is not null) m_Content.Text = s_Content;
    }

    public void onButOk()
    {
        m_OkCancel = true;
        SceneObject.SetActive(false);
    }

    public void onButCancel()
    {
        m_OkCancel = false;
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!m_Initialized) return;
        foreach (var w in m_Alphas) w.Alpha = 0;
        var after = m_After;
        m_After = null;
        after?.Invoke(m_OkCancel);
    }
}
