using Kelvane.Core;
using Kelvane.Locale;
using Platform.Log;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.config;

/// <summary>
/// The visit's language: one of the kiosk's six, on the framework's locale manager. At the first use every language's
/// built-in strings are read (they are in memory) and the home language becomes the table. A visitor's choice
/// (<see cref="use"/>) switches at once: every label bound with <see cref="KioskText.bind"/> is set again and made ready
/// to draw, and the listeners of <see cref="changed"/> hear it. The choice lasts one visit: <see cref="goHome"/> (the
/// idle return, the end of a visit) brings the home language back. Main thread only.
/// </summary>
public static class KioskLanguage
{
    /// <summary>One language: its command-line and service code, its locale entry (strings folder).</summary>
    public readonly record struct Language(string Code, string Entry);

    /// <summary>Traditional Chinese, the kiosk's default language and the service's own.</summary>
    public const string c_HomeEntry = "zht";
    public const string c_HomeCode = "zh-Hant";

    /// <summary>The kiosk's languages in the chooser's order.</summary>
    public static readonly IReadOnlyList<Language> s_All =
    [
        new(c_HomeCode, c_HomeEntry), new("zh-Hans", "zhs"), new("en", "en"), new("ja", "ja"), new("ko", "ko"), new("vi", "vi"),
    ];

    /// <summary>The language a visit starts in (the entry); --lang may set another.</summary>
    public static string s_Home = c_HomeEntry;

    // the language of the moment; null until the strings are read
    private static string? s_Current;
    private static Action<string>? s_Changed;

    /// <summary>A language was switched to (its entry), every bound label already set again.</summary>
    public static event Action<string>? changed
    {
        add => KVEvents.add(ref s_Changed, value);
        remove => KVEvents.remove(ref s_Changed, value);
    }

    /// <summary>The visit's language (the entry, "zht" ... "vi").</summary>
    public static string current => ready() ? s_Current! : c_HomeEntry;

    /// <summary>The visit's language as the service's code.</summary>
    public static string currentCode => codeOf(current) ?? c_HomeCode;

    /// <summary>Whether the visit is in another language than the temple's own, Traditional Chinese.</summary>
    public static bool foreign => current != c_HomeEntry;

    /// <summary>The entry of a command-line or service code ("zh-Hant" ... "vi"), exactly so spelled; null for another.</summary>
    public static string? entryOf(string? code)
    {
        foreach (var l in s_All)
            if (string.Equals(l.Code, code, StringComparison.Ordinal)) return l.Entry;
        return null;
    }

    /// <summary>The code of an entry; null for an entry not among the six.</summary>
    public static string? codeOf(string? entry)
    {
        foreach (var l in s_All)
            if (string.Equals(l.Entry, entry, StringComparison.Ordinal)) return l.Code;
        return null;
    }

    /// <summary>The codes, for messages: "zh-Hant, zh-Hans, en, ja, ko, vi".</summary>
    public static string codeList => string.Join(", ", s_All.Select(l => l.Code));

    /// <summary>Reads every language's strings on the first call and puts the home language in place.</summary>
    public static bool ready()
    {
        if (s_Current is not null) return true;
        BuiltInResources.Register(typeof(KioskLanguage).Assembly);
        var lm = LocaleManager.defaultManager;
        if (lm.entries.Count == 0 && lm.loadBuiltInLanguages() == 0) return false;
        foreach (var l in s_All)
            if (!lm.hasLanguage(l.Entry)) Log.Warn("kiosk texts: the language list has no " + l.Entry);
        var home = lm.hasLanguage(s_Home) ? s_Home : c_HomeEntry;
        if (!lm.useLanguage(home)) return false;
        s_Current = home;
        return true;
    }

    /// <summary>
    /// Switches the visit to <paramref name="entry"/> at once: the table, every bound label (made ready to draw),
    /// then the listeners. False for an entry the kiosk does not have; switching to the language of the moment changes nothing.
    /// </summary>
    public static bool use(string entry)
    {
        if (codeOf(entry) is null || !ready() || !LocaleManager.defaultManager.hasLanguage(entry)) return false;
        if (entry == s_Current) return true;
        LocaleManager.defaultManager.useLanguage(entry);
        s_Current = entry;
        Log.Info("visit language: " + entry);
        applyAll();
        var listeners = s_Changed;
        if (listeners is null) return true;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(entry);
            }
            catch (Exception ex)
            {
                Log.Error("visit language: a listener of the switch to " + entry + " failed", ex);
            }
        }
        return true;
    }

    /// <summary>The language the kiosk speaks at home and every visit starts in (an entry; null: Traditional Chinese), at once.</summary>
    public static void setHome(string? entry)
    {
        s_Home = codeOf(entry) is null ? c_HomeEntry : entry!;
        if (s_Current is not null) use(s_Home);
    }

    /// <summary>The visit is over: the home language again.</summary>
    public static void goHome()
    {
        if (s_Current is not null && s_Current != s_Home) use(s_Home);
    }

    /// <summary>Every label bound to a key, in the scene's shown and hidden parts, set in the language of the moment and made ready.</summary>
    private static void applyAll()
    {
        foreach (var root in SceneWorld.Roots.ToArray())
            foreach (var text in root.GetComponentsInChildren<LocalizedText>(includeInactive: true))
            {
                text.apply();
                if (text.SceneObject.GetComponent<Label>() is { } label) Ui.PrepareText(label, label.Text);
            }
    }

    /// <summary>The state of a freshly started process (the one reset).</summary>
    internal static void reset()
    {
        s_Home = c_HomeEntry;
        s_Current = null;
        s_Changed = null;
    }
}
