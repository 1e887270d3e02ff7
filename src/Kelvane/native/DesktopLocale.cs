using Kelvane.Native;
using Platform.Os;

namespace Kelvane.Locale;

/// <summary>Language and region of a desktop: the user-interface culture of the process.</summary>
public sealed class DesktopLocale : IKVLocaleBinding
{
    /// <summary>The culture name, such as "zh-TW" or "en-US"; "" when the process has no culture.</summary>
    public string queryPreferredLang() => SystemLanguage.Culture.Name;

    /// <summary>The two-letter region, such as "TW"; "" when the culture names none.</summary>
    public string queryLocale() => SystemLanguage.Region;
}
