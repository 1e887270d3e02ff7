using Kelvane;
using Kelvane.Tts;
using Platform.Log;
using Platform.Scene;

namespace Kiosk.divination;

/// <summary>
/// The read-aloud button of a result panel: a tap reads what the panel shows aloud through the
/// speech manager, a second tap stops it, and so does any change of panel (the end of the visit
/// among them). Hidden where the kiosk has no speech output.
/// </summary>
public sealed class readAloud : Component
{
    public const string c_Text = "朗讀";

    /// <summary>The read-aloud button (shown only with speech output).</summary>
    public SceneObject? m_Button;
    /// <summary>What the panel shows now, to be read.</summary>
    public Func<string>? m_Text;
    /// <summary>The panel's kind for the log ("stick result"); never what is read.</summary>
    public string m_What = "";

    private int m_Id = -1;
    private ttsCBF? m_OnTts;

    /// <summary>True while a readout of this panel is asked for and not yet ended.</summary>
    public bool reading => m_Id >= 0;

    /// <summary>The visit's language; today every visit is in Traditional Chinese.</summary>
    public static string language => TtsManager.c_DefaultLanguage;

    protected override void OnEnable()
    {
        m_Id = -1;
        var tts = TtsManager.defaultManager;
        m_Button?.SetActive(tts.available);
        m_OnTts ??= onTts;
        tts.ttsEvent += m_OnTts;
    }

    protected override void OnDisable()
    {
        stopReading();
        if (m_OnTts is not null && TtsManager.hasManager) TtsManager.defaultManager.ttsEvent -= m_OnTts;
    }

    protected override void Update()
    {
        // a change of panel has begun (the old one may still fade out): the reading ends with it
        if (reading && UIController.instance is { state: not 0 }) stopReading();
    }

    /// <summary>The button's tap: starts reading, or stops the reading under way.</summary>
    public void onButReadAloud()
    {
        if (reading)
        {
            stopReading();
            return;
        }
        var text = m_Text?.Invoke() ?? "";
        if (string.IsNullOrWhiteSpace(text)) return;
        m_Id = TtsManager.defaultManager.speak(text, this, language);
        if (m_Id >= 0) Log.Info("read aloud: reading the " + m_What + " aloud (" + text.Length + " characters, " + language + ")");
        else Log.Warn("read aloud: the speech service did not take the " + m_What);
    }

    private void stopReading()
    {
        if (!reading) return;
        m_Id = -1;
        if (TtsManager.hasManager) TtsManager.defaultManager.stop();
    }

    private void onTts(int id, ttsState state, object? userData)
    {
        // a failure is logged by the speech manager with its reason
        if (id == m_Id && state != ttsState.STARTED) m_Id = -1;
    }
}
