using System.Numerics;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The result submission panel: a waiting message with pulsing gold dots, and its cancel button (hidden until asked for).</summary>
public static class SendingPanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string Title = "sending.title";
    public const string Message = "sending.message";
    public const string Hint = "sending.hint";
    public const string CancelText = "sending.cancel";

    /// <summary>Seconds the panel waits for the donated flag after the last text, and the pause before the result.</summary>
    public const float ExpireTime = 10f;
    public const float WaitingTime = 1f;

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        VisitTexts.Bind(TempleLook.Title(o, ""), Title);
        VisitTexts.Bind(Ui.Label(o, "message", "", new Vector2(0, 120), 1500, 72, TextAlign.Center, TempleLook.Ink), Message);
        for (var i = 0; i < 3; i++)
        {
            var dot = Ui.Sprite(o, "dot" + i, new Vector2((i - 1) * 110, -60), new Vector2(56, 56), TempleLook.GoldDeep, 28);
            var pulse = dot.SceneObject.AddComponent<TweenAlpha>();
            pulse.From = 0.25f;
            pulse.To = 1;
            pulse.Duration = 0.6f;
            pulse.Delay = i * 0.2f;
            pulse.Style = TweenStyle.PingPong;
        }
        VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);
        var panel = new sendingPanel
        {
            m_ExpireTime = ExpireTime,
            m_WaitingTime = WaitingTime,
            m_MenuIndex = MenuPanel,
            m_AnalysisIndex = AnalysisPanel,
            m_DivinationIndex = DivinationPanel,
            m_DailyIndex = DailyPanel,
        };
        var cancel = VisitTexts.Bind(TempleLook.Button(o, "cancelButton", "", new Vector2(0, -300), 420, _ => panel.onButCancel()), CancelText);
        cancel.SceneObject.SetActive(false);
        panel.m_ButCancel = cancel.SceneObject;
        o.AddComponent(panel);
    }
}
