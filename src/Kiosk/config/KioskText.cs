using Kelvane.Locale;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.config;

/// <summary>
/// The texts the kiosk shows, by key, from the locale manager's built-in strings files ("kvlocaleLang/lang_ENTRY_NN",
/// data/strings/ENTRY/), in the visit's language (<see cref="KioskLanguage"/>). A key that language lacks gives the
/// Traditional Chinese text, and a key no file has gives the key itself, so a missing text shows plainly instead of an
/// empty button.
/// </summary>
public static class KioskText
{
    /// <summary>The language entry of Traditional Chinese, the kiosk's default.</summary>
    public const string c_Default = KioskLanguage.c_HomeEntry;

    /// <summary>The text of <paramref name="key"/> in the visit's language.</summary>
    public static string get(string key)
    {
        KioskLanguage.ready();
        var lm = LocaleManager.defaultManager;
        return lm.getLocalizedString(key, null) ?? lm.getLocalizedString(c_Default, key, null) ?? key;
    }

    /// <summary>The text of <paramref name="key"/> in one language (its entry), falling back as <see cref="get"/> does.</summary>
    public static string get(string entry, string key)
    {
        KioskLanguage.ready();
        var lm = LocaleManager.defaultManager;
        return lm.getLocalizedString(entry, key, null) ?? lm.getLocalizedString(c_Default, key, null) ?? key;
    }

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}… filled in.</summary>
    public static string format(string key, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, get(key), args);

    /// <summary>
    /// Shows the text of <paramref name="key"/> on a label built once (a panel's fixed title, a button's
    /// word): it is set now and again whenever the visit's language changes.
    /// </summary>
    public static Label bind(Label label, string key)
    {
        var text = label.SceneObject.GetComponent<LocalizedText>() ?? label.SceneObject.AddComponent<LocalizedText>();
        text.key = key;
        text.argKeys = [];
        label.Text = get(key);
        return label;
    }

    /// <summary>
    /// As <see cref="bind"/>, for a text with {0}, {1}… filled in by the texts of <paramref name="argKeys"/> (a hint that
    /// names a button): all are taken again whenever the visit's language changes.
    /// </summary>
    public static Label bindFormat(Label label, string key, params string[] argKeys)
    {
        var text = label.SceneObject.GetComponent<LocalizedText>() ?? label.SceneObject.AddComponent<LocalizedText>();
        text.key = key;
        text.argKeys = argKeys;
        label.Text = text.text;
        return label;
    }

    /// <summary>Every entry of one language's built-in strings files (00 to 09), read afresh.</summary>
    public static Dictionary<string, string> loadTable(string entry)
    {
        BuiltInResources.Register(typeof(KioskText).Assembly);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < LocaleManager.c_FilesPerLanguage; i++)
        {
            var text = BuiltInResources.LoadText(LocaleManager.c_BuiltInFolder + "lang_" + entry + "_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            if (text is not null) LocaleManager.parserLocalizedStrings(text, table);
        }
        return table;
    }

    /// <summary>Forgets the language and the strings read so far (they are read again at the next look-up).</summary>
    public static void forget() => KioskLanguage.reset();
}

/// <summary>The key a fixed label shows its text from (<see cref="KioskText.bind"/>), and the keys of the texts filled into its {0}, {1}….</summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    public string[] argKeys = [];

    /// <summary>The label's text in the language of the moment.</summary>
    public string text => argKeys.Length == 0 ? KioskText.get(key) : KioskText.format(key, argKeys.Select(k => (object?)KioskText.get(k)).ToArray());

    /// <summary>The label's text in the language <paramref name="entry"/>.</summary>
    public string textIn(string entry) => argKeys.Length == 0 ? KioskText.get(entry, key)
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, KioskText.get(entry, key), argKeys.Select(k => (object?)KioskText.get(entry, k)).ToArray());

    /// <summary>The label's text again, in the language of the moment.</summary>
    public void apply()
    {
        var label = SceneObject.GetComponent<Label>();
        if (label is not null) label.Text = text;
    }
}
