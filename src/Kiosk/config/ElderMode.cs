using Platform.Log;
using Platform.UI;

namespace Kiosk.config;

/// <summary>
/// Large text for a visit: the main menu's switch turns it on, and until the kiosk is back home every text is
/// laid out <see cref="c_TextScale"/> times its size (panels reflow under it, buttons at least a thumb high),
/// the idle times are <see cref="c_IdleFactor"/> times as long, and a result panel reads itself aloud. The home
/// panel puts it back to the kiosk's start setting (<see cref="s_Default"/>: off unless started with the large
/// text). Main thread only.
/// </summary>
public static class ElderMode
{
    public const float c_TextScale = 1.5f;
    public const float c_IdleFactor = 2f;
    /// <summary>The smallest height of a button in large text: a thumb on the 1920x1080 touch screen.</summary>
    public const float c_ThumbHeight = 120f;

    /// <summary>Every visit starts in large text (the kiosk was started so).</summary>
    public static bool s_Default;

    internal static bool s_On;

    public static bool on => s_On;

    /// <summary>Turns large text on or off for the rest of the visit.</summary>
    public static void set(bool value)
    {
        if (s_On == value) return;
        s_On = value;
        Label.TextScale = value ? c_TextScale : 1;
        Log.Info(value ? "large text: on for this visit" : "large text: off");
    }

    /// <summary>The visit is over (the kiosk shows its home panel): back to the start setting.</summary>
    public static void endVisit() => set(s_Default);

    /// <summary>An idle time of the visit, longer in large text; 0 (for good) stays 0.</summary>
    public static float idleTime(float seconds) => s_On ? seconds * c_IdleFactor : seconds;

    internal static void reset()
    {
        s_Default = false;
        s_On = false;
    }
}
