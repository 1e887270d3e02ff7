using Kelvane;
using Kelvane.Locale;
using Kelvane.Tts;
using Kiosk.config;
using Platform.Log;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The read-aloud button of a result panel: a tap reads what the panel shows aloud through the
/// speech manager in the visit's language, and the button then offers to stop; a second tap stops it,
/// and so does any change of panel (the end of the visit among them). In large text the panel starts
/// reading by itself once it is in sight. Hidden where the kiosk has no speech output, or no voice for
/// the visit's language (the speech manager logs why once).
/// </summary>
public sealed class readAloud : Component
{
    public const string c_ReadKey = "readAloud.read";
    public const string c_StopKey = "readAloud.stop";

    /// <summary>The read-aloud button (shown only with speech output).</summary>
    public SceneObject? m_Button;
    /// <summary>What the panel shows now, to be read.</summary>
    public Func<string>? m_Text;
    /// <summary>The panel's kind for the log ("stick result"); never what is read.</summary>
    public string m_What = "";

    private int m_Id = -1;
    private ttsCBF? m_OnTts;
    private bool m_ReadWhenShown;
    private bool m_ShowsStop;

    /// <summary>True while a readout of this panel is asked for and not yet ended.</summary>
    public bool reading => m_Id >= 0;

    /// <summary>The speech language of the visit's language (the strings' entry): Chinese in its script, else the language.</summary>
    public static string language => speechLanguage(LocaleManager.hasManager ? LocaleManager.defaultManager.language : null);

    /// <summary>The speech language of a strings entry ("zht", "zhs", "en" ...); Traditional Chinese for none.</summary>
    public static string speechLanguage(string? entry) => entry switch
    {
        null or "" or "zht" => TtsManager.c_DefaultLanguage,
        "zhs" => "zh-CN",
        _ => entry,
    };

    protected override void OnEnable()
    {
        m_Id = -1;
        var tts = TtsManager.defaultManager;
        var speaks = tts.speaks(language);
        m_Button?.SetActive(speaks);
        m_OnTts ??= onTts;
        tts.ttsEvent += m_OnTts;
        m_ReadWhenShown = speaks && ElderMode.on;
        showWord();
    }

    protected override void OnDisable()
    {
        m_ReadWhenShown = false;
        stopReading();
        if (m_OnTts is not null && TtsManager.hasManager) TtsManager.defaultManager.ttsEvent -= m_OnTts;
    }

    protected override void Update()
    {
        var changing = UIController.instance is { state: not 0 };
        // a change of panel has begun (the old one may still fade out): the reading ends with it
        if (reading && changing) stopReading();
        // in large text the panel reads itself once it is in sight
        else if (m_ReadWhenShown && !changing)
        {
            m_ReadWhenShown = false;
            startReading();
        }
        if (m_ShowsStop != reading) showWord();
    }

    /// <summary>The button's tap: starts reading, or stops the reading under way.</summary>
    public void onButReadAloud()
    {
        m_ReadWhenShown = false;
        if (reading) stopReading();
        else startReading();
        showWord();
    }

    private void startReading()
    {
        var text = m_Text?.Invoke() ?? "";
        if (string.IsNullOrWhiteSpace(text)) return;
        var lang = language;
        m_Id = TtsManager.defaultManager.speak(text, this, lang);
        if (m_Id >= 0) Log.Info("read aloud: reading the " + m_What + " aloud (" + text.Length + " characters, " + lang + ")");
        else Log.Warn("read aloud: the speech service did not take the " + m_What);
    }

    private void stopReading()
    {
        if (!reading) return;
        m_Id = -1;
        if (TtsManager.hasManager) TtsManager.defaultManager.stop();
    }

    /// <summary>The button says what a tap does: read, or stop the reading.</summary>
    private void showWord()
    {
        m_ShowsStop = reading;
        if (m_Button?.GetComponentInChildren<Label>(true) is { } label) KioskText.bind(label, m_ShowsStop ? c_StopKey : c_ReadKey);
    }

    private void onTts(int id, ttsState state, object? userData)
    {
        // a failure is logged by the speech manager with its reason
        if (id == m_Id && state != ttsState.STARTED) m_Id = -1;
    }
}
