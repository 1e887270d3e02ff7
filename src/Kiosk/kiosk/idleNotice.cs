using System.Globalization;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.kiosk;

/// <summary>
/// The notice over the panel that the visit is about to go back to the main menu: a caption and a line
/// with the seconds left that asks for a touch. The supervisor shows it in the last seconds of a panel's
/// idle time and hides it again at a touch or when the time is up. Main thread only.
/// </summary>
public class idleNotice : Component
{
    public const string c_Caption = "即將返回主選單";
    public const string c_TextBefore = "還有 ";
    public const string c_TextAfter = " 秒，請觸碰螢幕繼續使用";

    // scene-configured
    public Label? m_Caption;
    public Label? m_Text;
    /// <summary>The most seconds the line counts down from.</summary>
    public int m_MaxSeconds = 10;

    private string[] m_Lines = [];
    private int m_Shown = -1;

    public bool isShown => SceneObject.ActiveSelf;

    /// <summary>The line for some whole seconds left, made once for every count it shows.</summary>
    public string line(int seconds)
    {
        if (m_Lines.Length != m_MaxSeconds + 1)
        {
            m_Lines = new string[m_MaxSeconds + 1];
            for (var i = 0; i <= m_MaxSeconds; i++) m_Lines[i] = c_TextBefore + i.ToString(CultureInfo.InvariantCulture) + c_TextAfter;
        }
        return m_Lines[Math.Clamp(seconds, 1, m_MaxSeconds)];
    }

    /// <summary>Shows the notice with the seconds left (rounded up).</summary>
    public void show(float secondsLeft)
    {
        var seconds = Math.Clamp((int)MathF.Ceiling(secondsLeft), 1, m_MaxSeconds);
        if (seconds != m_Shown && m_Text is not null) m_Text.Text = line(seconds);
        m_Shown = seconds;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Asks for the notice's characters, every count of its line included, to be made ready before it first shows.</summary>
    public void prepareTexts()
    {
        Ui.PrepareTexts(SceneObject);
        if (m_Text is null) return;
        for (var i = 1; i <= m_MaxSeconds; i++) Ui.PrepareText(m_Text, line(i));
    }
}
