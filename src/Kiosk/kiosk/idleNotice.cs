using System.Globalization;
using Kiosk.config;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.kiosk;

/// <summary>
/// The notice over the panel that the visit is about to go back to the main menu: a caption and a line
/// with the seconds left that asks for a touch. The supervisor shows it in the last seconds of a panel's
/// idle time and hides it again at a touch or when the time is up. It speaks the language of the moment (the
/// visit's): its caption is set again and its lines made again for that language when it opens. Main thread only.
/// </summary>
public class idleNotice : Component
{
    /// <summary>The keys of the caption and of the line, whose {0} is the seconds left.</summary>
    public const string c_CaptionKey = "idle.caption";
    public const string c_LineKey = "idle.countdown";

    // scene-configured
    public Label? m_Caption;
    public Label? m_Text;
    /// <summary>The most seconds the line counts down from.</summary>
    public int m_MaxSeconds = 10;

    private string[] m_Lines = [];
    // the line's text in the language its lines were made for
    private string? m_LineText;
    private int m_Shown = -1;

    public bool isShown => SceneObject.ActiveSelf;

    /// <summary>The line for some whole seconds left, made once for every count it shows in the language of the moment.</summary>
    public string line(int seconds)
    {
        var text = KioskText.get(c_LineKey);
        if (m_Lines.Length != m_MaxSeconds + 1 || !string.Equals(text, m_LineText, StringComparison.Ordinal))
        {
            m_Lines = new string[m_MaxSeconds + 1];
            for (var i = 0; i <= m_MaxSeconds; i++) m_Lines[i] = string.Format(CultureInfo.InvariantCulture, text, i);
            m_LineText = text;
        }
        return m_Lines[Math.Clamp(seconds, 1, m_MaxSeconds)];
    }

    /// <summary>Shows the notice with the seconds left (rounded up).</summary>
    public void show(float secondsLeft)
    {
        var seconds = Math.Clamp((int)MathF.Ceiling(secondsLeft), 1, m_MaxSeconds);
        var opening = !SceneObject.ActiveSelf;
        if (opening && m_Caption is not null) m_Caption.Text = KioskText.get(c_CaptionKey);
        // every line of the countdown laid out as it opens (kept by the label: m_Text.KeptLayouts), so that its seconds allocate nothing
        if (opening && m_Text is not null)
            for (var i = m_MaxSeconds; i >= 1; i--) m_Text.Text = line(i);
        if ((opening || seconds != m_Shown) && m_Text is not null) m_Text.Text = line(seconds);
        m_Shown = seconds;
        if (opening) SceneObject.SetActive(true);
    }

    public void hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Asks for the notice's characters, every count of its line included, to be made ready before it first shows.</summary>
    public void prepareTexts()
    {
        Ui.PrepareTexts(SceneObject);
        if (m_Caption is not null) Ui.PrepareText(m_Caption, KioskText.get(c_CaptionKey));
        if (m_Text is null) return;
        for (var i = 1; i <= m_MaxSeconds; i++) Ui.PrepareText(m_Text, line(i));
    }
}
