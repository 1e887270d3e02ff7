using Kelvane.Locale;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.config;

/// <summary>
/// The texts the kiosk shows, by key, from the built-in strings files ("kvlocaleLang/lang_ENTRY_NN",
/// data/strings/ENTRY/). A key the strings files lack gives the key itself, so a missing text shows
/// plainly instead of an empty button.
/// </summary>
public static class KioskText
{
    /// <summary>The language entry of Traditional Chinese, the kiosk's default.</summary>
    public const string c_Default = "zht";

    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_default;

    /// <summary>The text of <paramref name="key"/> in the visit's language.</summary>
    public static string get(string key) =>
        LocaleManager.defaultManager.getLocalizedString(key, null) ?? defaultTable().GetValueOrDefault(key) ?? key;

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
        label.Text = get(key);
        return label;
    }

    /// <summary>Every entry of one language's built-in strings files (00 to 09).</summary>
    public static Dictionary<string, string> loadTable(string entry)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < LocaleManager.c_FilesPerLanguage; i++)
        {
            var text = BuiltInResources.LoadText(LocaleManager.c_BuiltInFolder + "lang_" + entry + "_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            if (text is not null) LocaleManager.parserLocalizedStrings(text, table);
        }
        return table;
    }

    /// <summary>Forgets the default table read so far (it is read again at the next look-up).</summary>
    public static void forget()
    {
        lock (s_lock) s_default = null;
    }

    private static Dictionary<string, string> defaultTable()
    {
        lock (s_lock)
        {
            if (s_default is not null) return s_default;
            BuiltInResources.Register(typeof(KioskText).Assembly);
            return s_default = loadTable(c_Default);
        }
    }
}

/// <summary>The key a fixed label shows its text from (<see cref="KioskText.bind"/>).</summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    /// <summary>The label's text again, in the language of the moment.</summary>
    public void apply()
    {
        var label = SceneObject.GetComponent<Label>();
        if (label is not null) label.Text = KioskText.get(key);
    }
}
