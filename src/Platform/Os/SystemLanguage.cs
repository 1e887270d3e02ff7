using System.Globalization;

namespace Platform.Os;

/// <summary>The operating system's user-interface language, which a test may set.</summary>
public static class SystemLanguage
{
    private static volatile CultureInfo? s_override;

    /// <summary>The language to report instead of the system's (tests); null for the system's own.</summary>
    public static CultureInfo? Override
    {
        get => s_override;
        set => s_override = value;
    }

    public static CultureInfo Culture => s_override ?? CultureInfo.CurrentUICulture;

    /// <summary>True when the language is Chinese in traditional script (zh-Hant, zh-TW, zh-HK, zh-MO).</summary>
    public static bool IsTraditionalChinese
    {
        get
        {
            for (var c = Culture; !Equals(c, CultureInfo.InvariantCulture); c = c.Parent)
            {
                if (c.Name is "zh-Hant" or "zh-CHT") return true;
                if (c.Name is "zh-Hans" or "zh-CHS") return false;
            }
            return false;
        }
    }

    /// <summary>The two-letter region of the language, or "" when it names none.</summary>
    public static string Region
    {
        get
        {
            var c = Culture;
            if (c.IsNeutralCulture || string.IsNullOrEmpty(c.Name)) return "";
            try
            {
                return new RegionInfo(c.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return "";
            }
        }
    }
}
